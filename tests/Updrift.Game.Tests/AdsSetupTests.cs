/*
 * Follows the ad start-up from a host's boot to the network's initialisation, using a fake SDK
 * that records its calls as text. Boot returns once init has made its first calls, and a test then
 * answers the permission, consent and form listeners by hand. On a phone with runtime permissions
 * the consent step needs both answers and then a resume; otherwise it starts inside init. With ads
 * off, a malformed key or the editor flag set, show requests complete at once instead of reaching
 * the network. AdShower and Platform hold static state that the tests share.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The ad start-up: permissions, consent, initialisation, and the resumes that drive them.</summary>
public class AdsSetupTests
{
    /// <summary>
    /// Init runs inside the host's constructor, so the calls of the start-up are already in
    /// sdk.Calls on return. The api value goes in for a desktop too, where it does not change the
    /// path.
    /// </summary>
    private static (UiTestHost T, AdsFakeSdk Sdk) Boot(string profile = "desktop", int api = 30, bool adsOn = true)
    {
        var sdk = new AdsFakeSdk();
        var t = new UiTestHost(d => d.Startup = new StartupData { IsAdsOn = adsOn, DeviceProfile = profile, PhoneApiLevel = api },
            adSdk: _ => sdk);
        return (t, sdk);
    }

    /// <summary>
    /// Only "success" runs: with nothing to wait for, the loading and loaded callbacks are skipped
    /// and the status never leaves Free.
    /// </summary>
    [Fact]
    public void With_ads_off_nothing_reaches_the_network_and_show_requests_complete_at_once()
    {
        var (t, sdk) = Boot(adsOn: false);
        Assert.False(AdShower.IsActive);
        var calls = new List<string>();
        AdShower.Rewarded.Show(() => calls.Add("loading"), () => calls.Add("loaded"), () => calls.Add("success"));
        Assert.Equal(["success"], calls);
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        // Null callbacks must be accepted on this short path as well.
        AdShower.Rewarded.Show(null, null, null);
        Assert.True(AdShower.Inter.IsReady());
        AdShower.Inter.Show();
        Assert.Equal(LogType.Log, t.Logs.Single(l => l.Message == "Interstitial shown").Type);
        // A resume is what drives the set-up on a phone, so the pair checks that it starts nothing
        // when ads are off.
        t.Host.Pause();
        t.Host.Resume();
        Assert.Empty(sdk.Calls);
    }

    /// <summary>
    /// Android asks for permissions at run time from API level 23, so 22 is the last level that
    /// skips the request.
    /// </summary>
    [Theory]
    [InlineData("desktop", 0)]
    [InlineData("phone", 22)]
    [InlineData("phone", 19)]
    public void Without_runtime_permissions_the_consent_step_starts_inside_init(string profile, int api)
    {
        var (_, sdk) = Boot(profile, api);
        Assert.Equal(["rewarded listener", "consent manager", "consent info 48"], sdk.Calls);
        Assert.True(AdShower.IsSettingUp);
    }

    /// <summary>
    /// Level 23 is the lowest that has to ask.
    /// </summary>
    [Theory]
    [InlineData(23)]
    [InlineData(30)]
    public void With_runtime_permissions_the_consent_step_waits_for_a_resume_after_both_answers(int api)
    {
        var (t, sdk) = Boot("phone", api);
        Assert.Equal(["rewarded listener", "request permissions"], sdk.Calls);

        // Both answers without a pause (granted earlier): nothing until the app is resumed.
        sdk.Permissions!.WriteExternalStorageResponse(0);
        // A resume after one answer of two must not start the consent step.
        t.Host.Pause();
        t.Host.Resume();
        Assert.False(sdk.ConsentAsked);
        // The value -1 is Android's code for a denied permission. The set-up goes on all the same,
        // as it waits for an answer and not for a grant.
        sdk.Permissions.AccessCoarseLocationResponse(-1);
        // Ten frames with both answers in hand change nothing, so it is the resume that starts the
        // step and not the passing of time.
        t.Step(10);
        Assert.False(sdk.ConsentAsked);

        t.Host.Pause();
        t.Host.Resume();
        Assert.Equal(["rewarded listener", "request permissions", "storage check off", "consent manager", "consent info 48"], sdk.Calls);
        // Later resumes serve the set-up no more than once.
        t.Host.Pause();
        t.Host.Resume();
        Assert.Single(sdk.Calls, c => c == "consent manager");
    }

    /// <summary>
    /// The call lists leave out the three calls made during boot. The last column tells whose
    /// consent initialises the network: the stored record, the form's result, or neither, in which
    /// case a plain has-consent False is passed.
    /// </summary>
    public static TheoryData<string, string[], string> ConsentCases => new()
    {
        // what the network answers, the calls after the consent-info request, how it is initialised
        { "known", ["auto cache 131 True", "testing False", "initialise 131 with record"], "record" },
        { "unknown, form closed", ["build form", "load form", "show form", "auto cache 131 True", "testing False", "initialise 131 with record"], "form" },
        { "update failed", ["auto cache 131 True", "testing False", "initialise 131 has-consent False"], "none" },
        { "form error", ["build form", "load form", "auto cache 131 True", "testing False", "initialise 131 has-consent False"], "none" },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void The_consent_step_shows_the_form_only_while_consent_is_unknown(string answer, string[] calls, string initialised)
    {
        var (t, sdk) = Boot();
        // The two consents differ in status, so the final check can tell which of them reached the
        // network.
        var known = new AdConsent(AdConsentStatus.PartlyPersonalized, true);
        var fromForm = new AdConsent(AdConsentStatus.Personalized, true);
        switch (answer)
        {
            case "known":
                sdk.ConsentInfo!.OnConsentInfoUpdated(known);
                break;
            case "unknown, form closed":
                sdk.ConsentInfo!.OnConsentInfoUpdated(AdConsent.Unknown);
                sdk.Form!.OnConsentFormLoaded();
                sdk.Form.OnConsentFormOpened();
                // An open form keeps the set-up unfinished; only its closing or an error ends it.
                Assert.True(AdShower.IsSettingUp);
                sdk.Form.OnConsentFormClosed(fromForm);
                break;
            case "update failed":
                sdk.ConsentInfo!.OnFailedToUpdateConsentInfo("offline");
                break;
            case "form error":
                sdk.ConsentInfo!.OnConsentInfoUpdated(AdConsent.Unknown);
                sdk.Form!.OnConsentFormError("no page");
                break;
        }
        // Skips the rewarded listener, the consent manager and the consent-info request, which a
        // desktop boot has already made.
        Assert.Equal(calls, sdk.Calls.Skip(3));
        Assert.Equal(initialised == "form", t.Logged("Ads: consent form shown"));
        Assert.True(t.Logged("Ads: network initialised"));
        Assert.False(AdShower.IsSettingUp);
        // The network is initialised in one of two ways, and the other one's value must stay null:
        // a consent record for "record" and "form", the flag for "none".
        Assert.Equal(initialised switch { "record" => known, "form" => fromForm, _ => null }, sdk.InitialisedWith);
        Assert.Equal(initialised == "none" ? false : null, sdk.InitialisedHasConsent);
    }

    [Fact]
    public void In_the_editor_requests_complete_at_once_though_the_network_is_brought_up()
    {
        // The flag is static, so it is set before the boot that reads it and put back in the
        // finally block; left on, it would make later tests complete their requests at once.
        Platform.IsEditor = true;
        try
        {
            var (t, sdk) = Boot();
            // With an interstitial loaded a real show would be possible, so the missing show call
            // is down to the editor flag.
            sdk.InterLoaded = true;
            AdShower.Inter.Show();
            Assert.True(t.Logged("Interstitial shown"));
            int paid = 0;
            AdShower.Rewarded.Show(null, null, () => paid++);
            Assert.Equal(1, paid);
            Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
            Assert.True(sdk.ConsentAsked);
        }
        finally
        {
            Platform.IsEditor = false;
        }
    }

    /// <summary>
    /// ResetStatics brings back the state before any init, where Rewarded is null. The resume must
    /// then return without touching it.
    /// </summary>
    [Fact]
    public void A_resume_before_init_does_nothing()
    {
        AdShower.ResetStatics();
        AdShower.OnGameResume();
        Assert.Null(AdShower.Rewarded);
    }

    /// <summary>
    /// The rows break one rule each: upper-case letters, 47 characters, 49 characters, a "g" beyond
    /// the hex digits, and no characters.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789abcdef0123456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdeg0123456789abcdef0123456789abcdef", false)]
    [InlineData("", false)]
    public void The_application_key_is_48_lower_case_hex_characters(string key, bool valid) =>
        Assert.Equal(valid, AdShower.IsValidAppKey(key));

    /// <summary>
    /// A malformed key turns ads off before any call reaches the SDK, and the one error logged
    /// names the setting but never repeats the key's value.
    /// </summary>
    [Fact]
    public void A_bad_application_key_is_a_clear_error_and_the_game_goes_on_without_ads()
    {
        var sdk = new AdsFakeSdk();
        var t = new UiTestHost(d =>
        {
            d.Startup = new StartupData { IsAdsOn = true };
            // Set in the tune callback so that the bad key is in place when init checks it.
            AdShower.AppKey = "not-a-key";
        }, adSdk: _ => sdk);
        Assert.False(AdShower.IsActive);
        Assert.Empty(sdk.Calls);
        var error = Assert.Single(t.Logs, l => l.Type == LogType.Error);
        Assert.Contains("UpdriftAdAppKey", error.Message);
        Assert.DoesNotContain("not-a-key", error.Message);
        // The fail screen's video pays at once, as with ads off.
        int paid = 0;
        AdShower.Rewarded.Show(null, null, () => paid++);
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// Reads the real start-up scene data and the built-in key, not test values, so a change to
    /// either that would leave the game without ads fails here.
    /// </summary>
    [Fact]
    public void The_shipped_build_has_ads_on_with_a_well_formed_key()
    {
        Assert.True(ContentAssets.LoadSceneData<StartupData>("startup").IsAdsOn);
        Assert.True(AdShower.IsValidAppKey(AdShower.APP_KEY));
    }
}
