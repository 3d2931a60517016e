using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The game's single entry to advertising. At start-up it brings the ad network up in a fixed
/// order (runtime permissions, the user's consent, then the network's initialisation) and then
/// offers the interstitial player and the rewarded video player. With ads off, or in the editor,
/// every request completes at once without the network: an interstitial only writes a log line and
/// a rewarded video pays out immediately.
/// </summary>
public static class AdShower
{
    /// <summary>The ad network's application key for this app (the build setting UpdriftAdAppKey).</summary>
    public static readonly string APP_KEY = BuildSettings.AdAppKey;

    /// <summary>Interstitials and rewarded videos.</summary>
    internal const int AD_TYPES = AdTypes.INTERSTITIAL | AdTypes.REWARDED_VIDEO;

    private static bool _isSettingUp;
    private static AdShowerPermissioner? _permissioner;
    private static AdShowerConsenter? _consenter;

    public static bool IsActive { get; private set; }
    public static AdShowerRewarded Rewarded { get; private set; } = null!;
    public static AdShowerInterstitial Inter { get; private set; } = null!;

    /// <summary>True from the start of the permission step until the network's initialisation has been asked for.</summary>
    public static bool IsSettingUp => _isSettingUp;

    /// <summary>The key Init checks and uses; tests put a bad one here.</summary>
    internal static string AppKey { get; set; } = APP_KEY;

    /// <summary>The ad network of this platform, chosen by the host at start-up.</summary>
    internal static IAdSdk Sdk { get; private set; } = null!;

    public static void Init(bool isActive)
    {
        IsActive = isActive && CanRunAds();
        Rewarded = new AdShowerRewarded();
        Inter = new AdShowerInterstitial();
        if (!IsActive) return;
        _isSettingUp = true;
        _permissioner = new AdShowerPermissioner();
        _consenter = new AdShowerConsenter();
        _permissioner.Init(() => _consenter.Init(OnConsentGiven));
    }

    public static void OnGameResume()
    {
        if (Rewarded == null) return;
        if (_isSettingUp)
        {
            _permissioner?.OnGameResume();
            return;
        }
        if (Rewarded.IsShowing) Rewarded.OnGameResume();
    }

    private static void OnConsentGiven(AdConsent? consent)
    {
        Sdk.SetAutoCache(AD_TYPES, true);
        Sdk.SetTesting(false);
        if (consent != null) Sdk.Initialize(AppKey, AD_TYPES, consent);
        else Sdk.Initialize(AppKey, AD_TYPES, false);
        _isSettingUp = false;
        Log.Info("Ads: network initialised");
    }

    /// <summary>Whether ads can be switched on here: a network and a well-formed key; a clear error otherwise.</summary>
    private static bool CanRunAds()
    {
        if (!IsValidAppKey(AppKey))
        {
            Log.Error("Ads: the application key (build setting UpdriftAdAppKey) must be exactly 48 lower-case hexadecimal characters; ads are off");
            return false;
        }
        var sdk = AdSdk.Current;
        if (sdk == null)
        {
            Log.Error("Ads: this platform has no ad network; ads are off");
            return false;
        }
        Sdk = sdk;
        return true;
    }

    /// <summary>Exactly 48 characters, each 0-9 or a-f.</summary>
    public static bool IsValidAppKey(string? key)
    {
        if (key is not { Length: 48 }) return false;
        foreach (char c in key)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>Forgets the players (a fresh process, for tests).</summary>
    public static void ResetStatics()
    {
        IsActive = false;
        _isSettingUp = false;
        _permissioner = null;
        _consenter = null;
        Rewarded = null!;
        Inter = null!;
        Sdk = null!;
        AppKey = APP_KEY;
    }

    /// <summary>Whether ad requests complete at once without the ad network.</summary>
    internal static bool IsBypassed => Platform.IsEditor || !IsActive;
}
