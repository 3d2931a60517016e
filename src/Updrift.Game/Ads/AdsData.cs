using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Content/scene/ads.json: how the demo ad network behaves, for trying the ad flows (an ad served,
/// none to be had, a load or show failure, a slow load) and its timings in seconds.
/// </summary>
public sealed class AdsData : IValidatedData
{
    public DemoAdFill Fill { get; init; } = DemoAdFill.Fill;
    public float LoadSecs { get; init; } = 1.5f;
    public float SlowLoadSecs { get; init; } = 8f;
    public float RetrySecs { get; init; } = 5f;
    public float InterstitialSecs { get; init; } = 5f;
    public float RewardedSecs { get; init; } = 10f;
    public float ConsentInfoSecs { get; init; } = 0.3f;
    public float ConsentFormLoadSecs { get; init; } = 0.4f;

    public IEnumerable<string> Validate()
    {
        if (!Enum.IsDefined(Fill)) yield return $"field 'Fill': {(int)Fill} is not one of {string.Join(", ", Enum.GetNames<DemoAdFill>())}";
        foreach (var (name, v) in new[]
                 {
                     (nameof(LoadSecs), LoadSecs), (nameof(SlowLoadSecs), SlowLoadSecs), (nameof(RetrySecs), RetrySecs),
                     (nameof(InterstitialSecs), InterstitialSecs), (nameof(RewardedSecs), RewardedSecs),
                     (nameof(ConsentInfoSecs), ConsentInfoSecs), (nameof(ConsentFormLoadSecs), ConsentFormLoadSecs),
                 })
        {
            if (!float.IsFinite(v) || v < 0 || v > 600) yield return $"field '{name}': {v} is not a number of seconds from 0 to 600";
        }
        if (RewardedSecs <= 0) yield return $"field '{nameof(RewardedSecs)}': a rewarded video must last more than 0 s";
    }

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
