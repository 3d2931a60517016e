/*
 * Stands in for the ad SDK, its consent manager and its consent form in one object, so every
 * request from the game lands in the single ordered Calls list. It never calls back by itself: it
 * keeps the listeners the game passes in, and the test invokes them when and in whatever order it
 * likes. Whether an ad counts as loaded is also up to the test, through the two flags.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// An ad SDK that records what the game asks of it and lets the test deliver each callback by
/// hand, in any order, as a real network's plugin might.
/// </summary>
public sealed class AdsFakeSdk : IAdSdk, IAdConsentManager, IAdConsentForm
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Null until the game registers, so the listeners also show how far the set-up has come.
    /// </summary>
    public IRewardedVideoListener? Rewarded { get; private set; }
    public IPermissionListener? Permissions { get; private set; }
    public IConsentInfoUpdateListener? ConsentInfo { get; private set; }
    public IConsentFormListener? Form { get; private set; }
    /// <summary>
    /// Each Initialize overload fills its own property, so the one that is not null tells which
    /// overload the game called.
    /// </summary>
    public AdConsent? InitialisedWith { get; private set; }
    public bool? InitialisedHasConsent { get; private set; }
    public bool RewardedLoaded { get; set; }
    public bool InterLoaded { get; set; }

    public void SetRewardedVideoCallbacks(IRewardedVideoListener listener) { Calls.Add("rewarded listener"); Rewarded = listener; }
    public void RequestAndroidMPermissions(IPermissionListener listener) { Calls.Add("request permissions"); Permissions = listener; }
    public void DisableWriteExternalStoragePermissionCheck() => Calls.Add("storage check off");
    public IAdConsentManager GetConsentManager() { Calls.Add("consent manager"); return this; }
    /// <summary>
    /// Records only the length of the key, not its text.
    /// </summary>
    public void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener) { Calls.Add("consent info " + appKey.Length); ConsentInfo = listener; }
    public IAdConsentForm BuildConsentForm(IConsentFormListener listener) { Calls.Add("build form"); Form = listener; return this; }
    public void Load() => Calls.Add("load form");
    public void ShowAsActivity() => Calls.Add("show form");
    public void SetAutoCache(int adTypes, bool autoCache) => Calls.Add($"auto cache {adTypes} {autoCache}");
    public void SetTesting(bool testing) => Calls.Add($"testing {testing}");
    public void Initialize(string appKey, int adTypes, AdConsent consent) { Calls.Add($"initialise {adTypes} with record"); InitialisedWith = consent; }
    public void Initialize(string appKey, int adTypes, bool hasConsent) { Calls.Add($"initialise {adTypes} has-consent {hasConsent}"); InitialisedHasConsent = hasConsent; }
    /// <summary>
    /// An ad type other than these two is reported as not loaded.
    /// </summary>
    public bool IsLoaded(int adType) => adType == AdTypes.REWARDED_VIDEO ? RewardedLoaded : adType == AdTypes.INTERSTITIAL && InterLoaded;

    public bool Show(int adType)
    {
        // Recorded before the check, so a refused attempt appears in Calls as well.
        Calls.Add($"show {adType}");
        if (!IsLoaded(adType)) return false;
        // Showing uses up the ad: a second Show returns false until the test sets the flag again.
        if (adType == AdTypes.REWARDED_VIDEO) RewardedLoaded = false;
        else InterLoaded = false;
        return true;
    }

    /// <summary>Whether the set-up got as far as the consent step.</summary>
    public bool ConsentAsked => ConsentInfo != null;
}
