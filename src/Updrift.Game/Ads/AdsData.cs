using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Content/scene/ads.json: how the demo ad network behaves, for trying the ad flows (an ad served,
/// none to be had, a load or show failure, a slow load) and its timings in seconds.
/// </summary>
public sealed class AdsData
{
    public DemoAdFill Fill { get; init; } = DemoAdFill.Fill;
    [Within(0, MaxSecs)] public float LoadSecs { get; init; } = 1.5f;
    [Within(0, MaxSecs)] public float SlowLoadSecs { get; init; } = 8f;
    [Within(0, MaxSecs)] public float RetrySecs { get; init; } = 5f;
    [Within(0, MaxSecs)] public float InterstitialSecs { get; init; } = 5f;
    /// <summary>A rewarded video lasts more than 0 s: one of 0 would pay before it is seen.</summary>
    [Within(0.001, MaxSecs)] public float RewardedSecs { get; init; } = 10f;
    [Within(0, MaxSecs)] public float ConsentInfoSecs { get; init; } = 0.3f;
    [Within(0, MaxSecs)] public float ConsentFormLoadSecs { get; init; } = 0.4f;

    private const double MaxSecs = 600;

    public DemoAdSettings ToSettings() => new()
    {
        Fill = Fill,
        LoadSecs = LoadSecs,
        SlowLoadSecs = SlowLoadSecs,
        RetrySecs = RetrySecs,
        InterstitialSecs = InterstitialSecs,
        RewardedSecs = RewardedSecs,
        ConsentInfoSecs = ConsentInfoSecs,
        ConsentFormLoadSecs = ConsentFormLoadSecs,
    };
}
