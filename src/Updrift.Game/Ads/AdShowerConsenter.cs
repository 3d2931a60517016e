using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The consent step of the ad start-up: the user's consent record from the network, and the
/// network's consent form when the record's status is still unknown. A failure of either goes on
/// without a record.
/// </summary>
public sealed class AdShowerConsenter : IConsentInfoUpdateListener, IConsentFormListener
{
    private IAdConsentManager? _consentManager;
    private IAdConsentForm? _consentForm;
    private Action<AdConsent?>? _cbConsentGiven;

    public void Init(Action<AdConsent?> cbConsentGiven)
    {
        _cbConsentGiven = cbConsentGiven;
        _consentManager = AdShower.Sdk.GetConsentManager();
        _consentManager.RequestConsentInfoUpdate(AdShower.AppKey, this);
    }

    public void OnConsentInfoUpdated(AdConsent consent)
    {
        if (consent.Status == AdConsentStatus.Unknown)
        {
            _consentForm = AdShower.Sdk.BuildConsentForm(this);
            _consentForm.Load();
            return;
        }
        _cbConsentGiven?.Invoke(consent);
    }

    public void OnFailedToUpdateConsentInfo(string error) => _cbConsentGiven?.Invoke(null);

    public void OnConsentFormLoaded() => _consentForm?.ShowAsActivity();

    public void OnConsentFormError(string error) => _cbConsentGiven?.Invoke(null);

    public void OnConsentFormOpened() => Log.Info("Ads: consent form shown");

    public void OnConsentFormClosed(AdConsent consent) => _cbConsentGiven?.Invoke(consent);
}
