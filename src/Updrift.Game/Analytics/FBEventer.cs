using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Turns each report into one app event of the analytics service, with fixed names and keys.</summary>
public static class FBEventer
{
    private static readonly string[] AdTypeNames = ["INTER", "RECOVERY", "AD_FREE"];

    private static AppEventsClient? _sdk;

    public static bool IsActive { get; private set; }
    public static bool IsInited => _sdk?.IsInitialized ?? false;
    /// <summary>The service behind the reports (the app-events client on desktop).</summary>
    public static AppEventsClient? Sdk => _sdk;

    public static void Init(bool isActive, bool isDebug)
    {
        IsActive = isActive;
        if (!IsActive) return;
        _sdk = new AppEventsClient(Platform.DataFolder, Platform.Services.Get<AppEventsSettings>());
        if (_sdk.IsInitialized) _sdk.ActivateApp();
        else _sdk.Init(_sdk.ActivateApp);
    }

    /// <summary>The app is pausing or quitting: what is queued goes to disk now (a quit waits a moment for it).</summary>
    public static void OnPause() => _sdk?.Nudge();

    public static void OnQuit() => _sdk?.Flush(TimeSpan.FromSeconds(2));

    public static void Reset()
    {
        _sdk?.Dispose();
        _sdk = null;
        IsActive = false;
    }

    public static void LogAttemptDone(int attemptsTotal, int score)
    {
        var p = new AppEventParams();
        p.Add("ATTEMPTS_TOTAL", attemptsTotal);
        p.Add("SCORE", score);
        p.Add("SCORE_K3", score / 3 * 3);
        SendEvent("ATTEMPT_DONE", p);
    }

    public static void LogStageDone(int stage, int attemptsTotal)
    {
        var p = new AppEventParams();
        p.Add("STAGE", stage);
        p.Add("ATTEMPTS_TOTAL", attemptsTotal);
        p.Add("ATTEMPTS_TOTAL_K5", attemptsTotal / 5 * 5);
        SendEvent("STAGE_DONE", p);
    }

    public static void LogAttemptRecovered(int stage, int score)
    {
        var p = new AppEventParams();
        p.Add("STAGE", stage);
        p.Add("SCORE", score);
        p.Add("SCORE_K3", score / 3 * 3);
        SendEvent("ATTEMPT_RECOVERED", p);
    }

    public static void LogNewBestScore(int attemptsWithoutBest, int attemptsWithoutRecover, int scoreDelta)
    {
        var p = new AppEventParams();
        p.Add("ATTEMPTS_WITHOUT_BEST", attemptsWithoutBest);
        p.Add("ATTEMPTS_WITHOUT_RECOVER", attemptsWithoutRecover);
        p.Add("SCORE_DELTA", scoreDelta);
        SendEvent("NEW_BEST_SCORE", p);
    }

    public static void LogAdWatched(EAdType adType, int countOfType)
    {
        // The names are cached: an enum's ToString allocates.
        string name = (uint)adType < (uint)AdTypeNames.Length ? AdTypeNames[(int)adType] : adType.ToString();
        var p = new AppEventParams();
        p.Add("fb_content_id", name);
        p.Add("fb_content_type", name);
        p.Add("fb_currency", "USD");
        p.Add("COUNT_OF_TYPE", countOfType);
        SendEvent("fb_mobile_content_view", p);
    }

    public static void LogABMode(int mode)
    {
        var p = new AppEventParams();
        p.Add("MODE", mode);
        SendEvent("AB_MODE", p);
    }

    // Queued also while the service is still starting: its queue takes them and writes them once it has.
    private static void SendEvent(string eventName, in AppEventParams p)
    {
        if (IsActive && _sdk != null) _sdk.LogAppEvent(eventName, p, Modeler.AB?.DiffMode ?? -1);
    }
}
