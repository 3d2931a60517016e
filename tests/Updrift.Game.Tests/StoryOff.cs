namespace Updrift.Game.Tests;

/// <summary>
/// For tests about something other than the story: the shipped data plays the opening story on a
/// fresh data folder, and these switch it off so that the first start goes straight to the tutorial.
/// </summary>
public static class StoryOff
{
    public static StartupData Of(StartupData s) => new()
    {
        IsAnalyticsOn = s.IsAnalyticsOn,
        IsAnalyticsDebug = s.IsAnalyticsDebug,
        IsAdsOn = s.IsAdsOn,
        IsStoryOn = false,
        DiffMode = s.DiffMode,
        DeviceProfile = s.DeviceProfile,
        PhoneApiLevel = s.PhoneApiLevel,
        FixedDeltaTime = s.FixedDeltaTime,
    };

    /// <summary>The stories off, then the caller's own changes (which may switch them on again).</summary>
    public static Action<GameSceneData> Then(Action<GameSceneData>? tune) => d =>
    {
        d.Startup = Of(d.Startup);
        tune?.Invoke(d);
    };
}
