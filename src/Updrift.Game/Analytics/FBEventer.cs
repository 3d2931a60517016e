namespace Updrift.Game;

/// <summary>Turns each report into one app event of the analytics service, with fixed names and keys.</summary>
public static class FBEventer
{
    private static AppEventsLog? _sdk;

    public static bool IsActive { get; private set; }
    public static bool IsInited => _sdk?.IsInitialized ?? false;
    /// <summary>The service behind the reports (the local event log on desktop).</summary>
    public static AppEventsLog? Sdk => _sdk;

    public static void Init(bool isActive, bool isDebug)
    {
        IsActive = isActive;
        if (!IsActive) return;
        _sdk = new AppEventsLog(Updrift.Engine.Platform.DataFolder);
        if (_sdk.IsInitialized) _sdk.ActivateApp();
        else _sdk.Init(_sdk.ActivateApp);
    }

    public static void Reset()
    {
        _sdk = null;
        IsActive = false;
    }

    public static void LogAttemptDone(int attemptsTotal, int score) =>
        SendEvent("ATTEMPT_DONE", new Dictionary<string, object>
        {
            ["ATTEMPTS_TOTAL"] = attemptsTotal,
            ["SCORE"] = score,
            ["SCORE_K3"] = score / 3 * 3,
        });

    public static void LogStageDone(int stage, int attemptsTotal) =>
        SendEvent("STAGE_DONE", new Dictionary<string, object>
        {
            ["STAGE"] = stage,
            ["ATTEMPTS_TOTAL"] = attemptsTotal,
            ["ATTEMPTS_TOTAL_K5"] = attemptsTotal / 5 * 5,
        });

    public static void LogAttemptRecovered(int stage, int score) =>
        SendEvent("ATTEMPT_RECOVERED", new Dictionary<string, object>
        {
            ["STAGE"] = stage,
            ["SCORE"] = score,
            ["SCORE_K3"] = score / 3 * 3,
        });

    public static void LogNewBestScore(int attemptsWithoutBest, int attemptsWithoutRecover, int scoreDelta) =>
        SendEvent("NEW_BEST_SCORE", new Dictionary<string, object>
        {
            ["ATTEMPTS_WITHOUT_BEST"] = attemptsWithoutBest,
            ["ATTEMPTS_WITHOUT_RECOVER"] = attemptsWithoutRecover,
            ["SCORE_DELTA"] = scoreDelta,
        });

    public static void LogAdWatched(EAdType adType, int countOfType) =>
        SendEvent("fb_mobile_content_view", new Dictionary<string, object>
        {
            ["fb_content_id"] = adType.ToString(),
            ["fb_content_type"] = adType.ToString(),
            ["fb_currency"] = "USD",
            ["COUNT_OF_TYPE"] = countOfType,
        });

    public static void LogABMode(int mode) =>
        SendEvent("AB_MODE", new Dictionary<string, object> { ["MODE"] = mode });

    private static void SendEvent(string eventName, Dictionary<string, object> p)
    {
        if (IsActive && IsInited) _sdk!.LogAppEvent(eventName, p);
    }
}
