using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The game's single entry to advertising: the interstitial player and the rewarded video player.
/// With ads off, or in the editor, every request completes at once without an ad network: an
/// interstitial only writes a log line and a rewarded video pays out immediately.
/// </summary>
public static class AdShower
{
    /// <summary>The ad network's application key for this app (a build setting).</summary>
    public static readonly string APP_KEY = BuildSettings.AdAppKey;

    private static bool _isSettingUp;

    public static bool IsActive { get; private set; }
    public static AdShowerRewarded Rewarded { get; private set; } = null!;
    public static AdShowerInterstitial Inter { get; private set; } = null!;

    /// <summary>True from the start of the ad network's set-up until its initialisation has been asked for.</summary>
    public static bool IsSettingUp => _isSettingUp;

    public static void Init(bool isActive)
    {
        IsActive = isActive;
        Rewarded = new AdShowerRewarded();
        Inter = new AdShowerInterstitial();
        if (!IsActive) return;
        // The permission and consent steps belong to the ad network. Off Android the permission
        // step ends at once and nothing further happens, so the set-up stays pending.
        _isSettingUp = true;
    }

    public static void OnGameResume()
    {
        if (Rewarded == null) return;
        if (_isSettingUp) return;
        if (Rewarded.IsShowing) Rewarded.OnGameResume();
    }

    /// <summary>Forgets the players (a fresh process, for tests).</summary>
    public static void ResetStatics()
    {
        IsActive = false;
        _isSettingUp = false;
        Rewarded = null!;
        Inter = null!;
    }

    /// <summary>Whether ad requests complete at once without the ad network.</summary>
    internal static bool IsBypassed => Platform.IsEditor || !IsActive;
}
