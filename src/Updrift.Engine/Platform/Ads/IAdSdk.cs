namespace Updrift.Engine;

/// <summary>The ad types of the ad SDK, as flags that combine into masks.</summary>
public static class AdTypes
{
    public const int INTERSTITIAL = 3;
    public const int REWARDED_VIDEO = 128;
}

/// <summary>
/// An ad-mediation SDK as a phone game reaches it through its engine plugin: runtime permissions,
/// the consent manager and form, auto-caching, initialisation, and showing interstitials and
/// rewarded videos full screen. Every listener callback is delivered on the main thread, during a
/// frame of the engine host (never from inside the call that caused it).
/// </summary>
public interface IAdSdk
{
    /// <summary>The listener of rewarded-video events (one at a time; a new one replaces the last).</summary>
    void SetRewardedVideoCallbacks(IRewardedVideoListener listener);

    /// <summary>Asks for the SDK's runtime permissions; the listener hears one answer for each.</summary>
    void RequestAndroidMPermissions(IPermissionListener listener);

    /// <summary>The SDK stops insisting on the external-storage permission.</summary>
    void DisableWriteExternalStoragePermissionCheck();

    /// <summary>The SDK's one consent manager.</summary>
    IAdConsentManager GetConsentManager();

    /// <summary>A consent form reporting to the listener; it does nothing until loaded.</summary>
    IAdConsentForm BuildConsentForm(IConsentFormListener listener);

    /// <summary>Keeps ads of these types loaded by itself (true) or not.</summary>
    void SetAutoCache(int adTypes, bool autoCache);

    void SetTesting(bool testing);

    /// <summary>Starts serving the ad types, with the user's consent record.</summary>
    void Initialize(string appKey, int adTypes, AdConsent consent);

    /// <summary>Starts serving the ad types without a consent record.</summary>
    void Initialize(string appKey, int adTypes, bool hasConsent);

    /// <summary>An ad of this type can be shown now.</summary>
    bool IsLoaded(int adType);

    /// <summary>Shows a loaded ad of this type full screen over the game; false when none is loaded.</summary>
    bool Show(int adType);
}

public interface IRewardedVideoListener
{
    void OnRewardedVideoLoaded(bool isPrecache);
    void OnRewardedVideoFailedToLoad();
    void OnRewardedVideoShowFailed();
    void OnRewardedVideoShown();
    void OnRewardedVideoFinished(double amount, string name);
    void OnRewardedVideoClosed(bool finished);
    void OnRewardedVideoExpired();
    void OnRewardedVideoClicked();
}

/// <summary>The two runtime permission answers; a result of 0 is granted, -1 refused.</summary>
public interface IPermissionListener
{
    void WriteExternalStorageResponse(int result);
    void AccessCoarseLocationResponse(int result);
}

public interface IAdConsentManager
{
    /// <summary>Asks for the user's consent record: exactly one of updated or failed follows.</summary>
    void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener);
}

public interface IConsentInfoUpdateListener
{
    void OnConsentInfoUpdated(AdConsent consent);
    void OnFailedToUpdateConsentInfo(string error);
}

public interface IAdConsentForm
{
    void Load();
    /// <summary>Shows the loaded form full screen, as an activity over the game.</summary>
    void ShowAsActivity();
}

public interface IConsentFormListener
{
    void OnConsentFormLoaded();
    void OnConsentFormError(string error);
    void OnConsentFormOpened();
    void OnConsentFormClosed(AdConsent consent);
}

public enum AdConsentStatus { Unknown, NonPersonalized, PartlyPersonalized, Personalized }

/// <summary>The user's consent record as the SDK keeps it.</summary>
public sealed record AdConsent(AdConsentStatus Status, bool HasConsent)
{
    public static readonly AdConsent Unknown = new(AdConsentStatus.Unknown, false);
}

/// <summary>The ad SDK of this process, chosen by the host at start-up; null where there is none.</summary>
public static class AdSdk
{
    public static IAdSdk? Current => Platform.Services.Get<IAdSdk>();
}
