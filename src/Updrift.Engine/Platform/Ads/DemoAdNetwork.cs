using System.Text.Json;
using System.Text.Json.Serialization;

namespace Updrift.Engine;

/// <summary>
/// A stand-in for a phone's ad-mediation SDK: it keeps an interstitial and a rewarded video loaded
/// (after a load delay, as <see cref="DemoAdSettings.Fill"/> says), asks the user's consent with a
/// full-screen form the first time and keeps the answer in the data folder, shows the two runtime
/// permission dialogs, and shows ads full screen with a countdown and a close button. While one of
/// its panels is up it covers the app, which pauses the game and resumes it when the panel goes, as
/// an activity over a phone game does. It only keeps the state; the host draws the panels.
/// Every callback is delivered from <see cref="OnHostFrame"/>, on the main thread.
/// </summary>
public sealed class DemoAdNetwork : IAdSdk, IHostFrameService, IAdConsentManager
{
    public const string ConsentFileName = "demo-ads-consent.json";

    private static readonly JsonSerializerOptions JsonOptions = new() { Converters = { new JsonStringEnumConverter() } };

    private readonly DemoAdSettings _settings;
    private IRewardedVideoListener? _rewardedListener;
    private IPermissionListener? _permissionListener;
    private IConsentInfoUpdateListener? _consentInfoListener;
    private float _consentInfoTimer = -1;
    private AdConsent? _storedConsent;
    private ConsentForm? _form;
    private float _formLoadTimer = -1;
    private bool _isInitialised;
    private int _autoCacheMask;
    private readonly Slot _inter = new(AdTypes.INTERSTITIAL);
    private readonly Slot _rewarded = new(AdTypes.REWARDED_VIDEO);
    private DemoAdPanel _pendingPanel;
    private DemoAdButton _pressed;
    private bool _rewardedFinishedSent;

    public DemoAdNetwork(DemoAdSettings settings) => _settings = settings;

    public DemoAdSettings Settings => _settings;

    /// <summary>Answers by itself instead of reading the pointer; null for a person at the pointer.</summary>
    public DemoAdAutoPlayer? AutoPlayer { get; set; }

    /// <summary>
    /// The consent record to report when none is stored, as if it had been given on an earlier
    /// launch (automation that must not stop at the form); null reports the status unknown.
    /// </summary>
    public AdConsent? AssumedConsent { get; set; }

    /// <summary>The panel covering the game now.</summary>
    public DemoAdPanel Panel { get; private set; }
    /// <summary>Seconds the current panel has been up.</summary>
    public float PanelSecs { get; private set; }
    /// <summary>The consent in force for the ads shown (null before any was given).</summary>
    public AdConsent? Consent { get; private set; }
    public bool IsInitialised => _isInitialised;
    public string? AppKey { get; private set; }

    /// <summary>Seconds left on the ad's countdown (0 once it has run out).</summary>
    public float SecondsLeft => MathF.Max(0, AdLength - PanelSecs);
    public float AdLength => Panel == DemoAdPanel.RewardedVideo ? _settings.RewardedSecs : _settings.InterstitialSecs;
    /// <summary>The ad's close button works now: a rewarded video may be closed early (unrewarded), an interstitial once its countdown is over.</summary>
    public bool CanClose => Panel == DemoAdPanel.RewardedVideo || (Panel == DemoAdPanel.Interstitial && SecondsLeft <= 0);

    /// <summary>Where the panel's buttons are, in canvas units (1080 wide, y down), for hit tests and drawing.</summary>
    public static UiRect ButtonRect(DemoAdButton button) => ButtonRect(button, CanvasSize.Height);

    public static UiRect ButtonRect(DemoAdButton button, float canvasHeight)
    {
        float mid = canvasHeight * 0.5f;
        return button switch
        {
            DemoAdButton.Personalised => new UiRect(150, mid + 250, 780, 150),
            DemoAdButton.NonPersonalised => new UiRect(150, mid + 430, 780, 150),
            DemoAdButton.Decline => new UiRect(150, mid + 610, 780, 130),
            DemoAdButton.Deny => new UiRect(150, mid + 130, 370, 130),
            DemoAdButton.Allow => new UiRect(560, mid + 130, 370, 130),
            DemoAdButton.Close => new UiRect(900, 60, 130, 130),
            _ => default,
        };
    }

    /// <summary>The buttons of a panel, in drawing order.</summary>
    public static ReadOnlySpan<DemoAdButton> ButtonsOf(DemoAdPanel panel) => panel switch
    {
        DemoAdPanel.ConsentForm => ConsentButtons,
        DemoAdPanel.StoragePermission or DemoAdPanel.LocationPermission => PermissionButtons,
        DemoAdPanel.Interstitial or DemoAdPanel.RewardedVideo => AdButtons,
        _ => default,
    };

    private static readonly DemoAdButton[] ConsentButtons = [DemoAdButton.Personalised, DemoAdButton.NonPersonalised, DemoAdButton.Decline];
    private static readonly DemoAdButton[] PermissionButtons = [DemoAdButton.Deny, DemoAdButton.Allow];
    private static readonly DemoAdButton[] AdButtons = [DemoAdButton.Close];

    // ---- the SDK's operations ---------------------------------------------------------------

    public void SetRewardedVideoCallbacks(IRewardedVideoListener listener) => _rewardedListener = listener;

    public void RequestAndroidMPermissions(IPermissionListener listener)
    {
        _permissionListener = listener;
        _pendingPanel = DemoAdPanel.StoragePermission;
    }

    public bool IsStoragePermissionCheckOn { get; private set; } = true;

    public void DisableWriteExternalStoragePermissionCheck() => IsStoragePermissionCheckOn = false;

    public IAdConsentManager GetConsentManager() => this;

    public void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener)
    {
        _consentInfoListener = listener;
        _consentInfoTimer = _settings.ConsentInfoSecs;
        // Read now, as the game asks (while it loads), not in the frame the answer comes in.
        _storedConsent = LoadConsent();
    }

    public IAdConsentForm BuildConsentForm(IConsentFormListener listener) => new ConsentForm(this, listener);

    public void SetAutoCache(int adTypes, bool autoCache)
    {
        _autoCacheMask = autoCache ? _autoCacheMask | adTypes : _autoCacheMask & ~adTypes;
        if (_isInitialised) KeepLoading();
    }

    public bool IsTesting { get; private set; }

    public void SetTesting(bool testing) => IsTesting = testing;

    public void Initialize(string appKey, int adTypes, AdConsent consent) => Start(appKey, adTypes, consent);

    public void Initialize(string appKey, int adTypes, bool hasConsent) =>
        Start(appKey, adTypes, new AdConsent(AdConsentStatus.NonPersonalized, hasConsent));

    public bool IsLoaded(int adType) => SlotOf(adType) is { IsLoaded: true } && _isInitialised;

    public bool Show(int adType)
    {
        var slot = SlotOf(adType);
        if (slot is not { IsLoaded: true } || !_isInitialised || Panel != DemoAdPanel.None || _pendingPanel != DemoAdPanel.None) return false;
        slot.IsLoaded = false;
        _pendingPanel = adType == AdTypes.REWARDED_VIDEO ? DemoAdPanel.RewardedVideo : DemoAdPanel.Interstitial;
        return true;
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void OnHostFrame(float dt)
    {
        if (Panel == DemoAdPanel.None && _pendingPanel != DemoAdPanel.None) Open();
        if (Panel != DemoAdPanel.None)
        {
            PanelSecs += dt;
            if (Panel == DemoAdPanel.RewardedVideo && !_rewardedFinishedSent && PanelSecs >= _settings.RewardedSecs)
            {
                _rewardedFinishedSent = true;
                _rewardedListener?.OnRewardedVideoFinished(1, "recover");
            }
            var answer = AutoPlayer != null ? AutoAnswer(AutoPlayer) : Clicked();
            if (answer != DemoAdButton.None) Answer(answer);
        }
        if (RunsOut(ref _consentInfoTimer, dt)) ConsentInfoDone();
        if (RunsOut(ref _formLoadTimer, dt)) FormLoaded();
        TickSlot(_inter, dt);
        TickSlot(_rewarded, dt);
        EngineHost.Current?.SetCovered(Panel != DemoAdPanel.None);
    }

    private void Open()
    {
        var panel = _pendingPanel;
        _pendingPanel = DemoAdPanel.None;
        if (panel == DemoAdPanel.RewardedVideo && _settings.Fill == DemoAdFill.ShowFailure)
        {
            // The video cannot be played: nothing comes over the game.
            Log.Info("Demo ad network: the rewarded video failed to show");
            KeepLoading();
            _rewardedListener?.OnRewardedVideoShowFailed();
            return;
        }
        if (panel == DemoAdPanel.Interstitial && _settings.Fill == DemoAdFill.ShowFailure)
        {
            Log.Info("Demo ad network: the interstitial failed to show");
            KeepLoading();
            return;
        }
        Panel = panel;
        PanelSecs = 0;
        _pressed = DemoAdButton.None;
        _rewardedFinishedSent = false;
        if (panel == DemoAdPanel.ConsentForm) _form?.Listener.OnConsentFormOpened();
        else if (panel == DemoAdPanel.RewardedVideo) _rewardedListener?.OnRewardedVideoShown();
    }

    private void Answer(DemoAdButton button)
    {
        var panel = Panel;
        switch (panel)
        {
            case DemoAdPanel.ConsentForm:
                var consent = button switch
                {
                    DemoAdButton.Personalised => new AdConsent(AdConsentStatus.Personalized, true),
                    DemoAdButton.NonPersonalised => new AdConsent(AdConsentStatus.NonPersonalized, true),
                    DemoAdButton.Decline => new AdConsent(AdConsentStatus.NonPersonalized, false),
                    _ => null,
                };
                if (consent == null) return;
                Close();
                Consent = consent;
                StoreConsent(consent);
                var form = _form;
                _form = null;
                form?.Listener.OnConsentFormClosed(consent);
                break;
            case DemoAdPanel.StoragePermission or DemoAdPanel.LocationPermission:
                if (button is not (DemoAdButton.Allow or DemoAdButton.Deny)) return;
                int result = button == DemoAdButton.Allow ? 0 : -1;
                Close();
                if (panel == DemoAdPanel.StoragePermission)
                {
                    // The second dialog comes up after the game has had its resume.
                    _pendingPanel = DemoAdPanel.LocationPermission;
                    _permissionListener?.WriteExternalStorageResponse(result);
                }
                else _permissionListener?.AccessCoarseLocationResponse(result);
                break;
            case DemoAdPanel.Interstitial:
                if (button != DemoAdButton.Close || !CanClose) return;
                Close();
                KeepLoading();
                break;
            case DemoAdPanel.RewardedVideo:
                if (button != DemoAdButton.Close) return;
                bool finished = PanelSecs >= _settings.RewardedSecs;
                Close();
                KeepLoading();
                _rewardedListener?.OnRewardedVideoClosed(finished);
                break;
        }
    }

    private void Close()
    {
        Panel = DemoAdPanel.None;
        PanelSecs = 0;
        _pressed = DemoAdButton.None;
    }

    /// <summary>A button pressed and released on it (the press may not wander to another button).</summary>
    private DemoAdButton Clicked()
    {
        var at = Pointer.Position;
        if (Pointer.WentDown) _pressed = ButtonAt(at);
        if (!Pointer.WentUp) return DemoAdButton.None;
        var pressed = _pressed;
        _pressed = DemoAdButton.None;
        return pressed != DemoAdButton.None && ButtonAt(at) == pressed ? pressed : DemoAdButton.None;
    }

    private DemoAdButton ButtonAt(System.Numerics.Vector2 at)
    {
        foreach (var b in ButtonsOf(Panel))
            if (ButtonRect(b).Contains(at)) return b;
        return DemoAdButton.None;
    }

    private DemoAdButton AutoAnswer(DemoAdAutoPlayer p) => Panel switch
    {
        DemoAdPanel.ConsentForm => p.ConsentAnswer,
        DemoAdPanel.StoragePermission or DemoAdPanel.LocationPermission => p.GrantsPermissions ? DemoAdButton.Allow : DemoAdButton.Deny,
        DemoAdPanel.Interstitial => CanClose ? DemoAdButton.Close : DemoAdButton.None,
        DemoAdPanel.RewardedVideo => PanelSecs >= (p.ClosesRewardedAfterSecs ?? _settings.RewardedSecs) ? DemoAdButton.Close : DemoAdButton.None,
        _ => DemoAdButton.None,
    };

    // ---- consent --------------------------------------------------------------------------

    private void ConsentInfoDone()
    {
        var listener = _consentInfoListener;
        _consentInfoListener = null;
        var consent = _storedConsent ?? AssumedConsent ?? AdConsent.Unknown;
        _storedConsent = null;
        listener?.OnConsentInfoUpdated(consent);
    }

    private void FormLoaded() => _form?.Listener.OnConsentFormLoaded();

    private static string ConsentPath => Path.Combine(Platform.DataFolder, ConsentFileName);

    private static AdConsent? LoadConsent()
    {
        try
        {
            // A plain file only: a named pipe in its place would wait for a writer for ever.
            using var fs = RegularFile.OpenRead(ConsentPath);
            if (fs == null) return null;
            using var reader = new StreamReader(fs);
            var c = JsonSerializer.Deserialize<AdConsent>(reader.ReadToEnd(), JsonOptions);
            return c is { Status: not AdConsentStatus.Unknown } ? c : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            // An unreadable record is asked again, as a fresh install would be.
            Log.Warning($"Demo ad network: the stored consent in {ConsentPath} cannot be read ({e.Message}); asking again");
            return null;
        }
    }

    private static void StoreConsent(AdConsent consent)
    {
        try
        {
            AtomicFile.Write(ConsentPath, ConsentBytes(consent));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Demo ad network: the consent could not be stored in {ConsentPath} ({e.Message}); it will be asked again next time");
        }
    }

    /// <summary>
    /// The record as the serializer reads it back (LoadConsent), written by hand: the serializer would
    /// first build its description of the type, milliseconds on the main thread in the frame of the answer.
    /// </summary>
    private static byte[] ConsentBytes(AdConsent consent)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(nameof(AdConsent.Status), consent.Status switch
            {
                AdConsentStatus.NonPersonalized => nameof(AdConsentStatus.NonPersonalized),
                AdConsentStatus.PartlyPersonalized => nameof(AdConsentStatus.PartlyPersonalized),
                AdConsentStatus.Personalized => nameof(AdConsentStatus.Personalized),
                _ => nameof(AdConsentStatus.Unknown),
            });
            w.WriteBoolean(nameof(AdConsent.HasConsent), consent.HasConsent);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private sealed class ConsentForm(DemoAdNetwork network, IConsentFormListener listener) : IAdConsentForm
    {
        public IConsentFormListener Listener { get; } = listener;

        public void Load()
        {
            network._form = this;
            network._formLoadTimer = network._settings.ConsentFormLoadSecs;
        }

        public void ShowAsActivity()
        {
            if (network._form != this) return;
            network._pendingPanel = DemoAdPanel.ConsentForm;
        }
    }

    // ---- ads --------------------------------------------------------------------------------

    private void Start(string appKey, int adTypes, AdConsent consent)
    {
        AppKey = appKey;
        Consent = consent;
        _isInitialised = true;
        _inter.IsServed = (adTypes & AdTypes.INTERSTITIAL) == AdTypes.INTERSTITIAL;
        _rewarded.IsServed = (adTypes & AdTypes.REWARDED_VIDEO) == AdTypes.REWARDED_VIDEO;
        KeepLoading();
    }

    /// <summary>Starts a load of every served, auto-cached type that has none loaded or loading.</summary>
    private void KeepLoading()
    {
        KeepLoading(_inter);
        KeepLoading(_rewarded);
    }

    private void KeepLoading(Slot slot)
    {
        bool cached = (_autoCacheMask & slot.Type) == slot.Type;
        if (!slot.IsServed || !cached || slot.IsLoaded || slot.LoadTimer >= 0) return;
        slot.LoadTimer = _settings.Fill == DemoAdFill.SlowLoad ? _settings.SlowLoadSecs : _settings.LoadSecs;
    }

    private void TickSlot(Slot slot, float dt)
    {
        if (slot.LoadTimer < 0) return;
        slot.LoadTimer -= dt;
        if (slot.LoadTimer > 0) return;
        slot.LoadTimer = -1;
        bool isRewarded = slot.Type == AdTypes.REWARDED_VIDEO;
        switch (_settings.Fill)
        {
            case DemoAdFill.NoFill:
                slot.LoadTimer = _settings.RetrySecs;
                break;
            case DemoAdFill.LoadFailure:
                slot.LoadTimer = _settings.RetrySecs;
                if (isRewarded) _rewardedListener?.OnRewardedVideoFailedToLoad();
                break;
            default:
                slot.IsLoaded = true;
                if (isRewarded) _rewardedListener?.OnRewardedVideoLoaded(false);
                break;
        }
    }

    private Slot? SlotOf(int adType) => adType switch
    {
        AdTypes.INTERSTITIAL => _inter,
        AdTypes.REWARDED_VIDEO => _rewarded,
        _ => null,
    };

    /// <summary>Counts a timer down (negative: not running); true on the frame it runs out.</summary>
    private static bool RunsOut(ref float timer, float dt)
    {
        if (timer < 0) return false;
        timer -= dt;
        if (timer > 0) return false;
        timer = -1;
        return true;
    }

    private sealed class Slot(int type)
    {
        public int Type { get; } = type;
        public bool IsServed;
        public bool IsLoaded;
        public float LoadTimer = -1;
    }
}
