using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// A toggle for one of the player's settings (the music or the sounds) on the titles screen: its
/// label names the setting, its state text says on or off, and it is dimmed while off. A tap
/// flips the setting; a change made with the keyboard shows at once too.
/// </summary>
public sealed class UISettingsToggle : Behaviour
{
    public const string Music = "Music";
    public const string Sounds = "Sounds";
    public const string OnKey = "SETTINGS_ON";
    public const string OffKey = "SETTINGS_OFF";

    /// <summary>The keys code asks for directly.</summary>
    public static readonly string[] CodeKeys = ["SETTINGS_MUSIC", "SETTINGS_SOUNDS", OnKey, OffKey];

    private string _setting = Music;
    private UiText _stateText = null!;
    private float _offAlpha = 0.5f;

    // Found on the object at creation, not set by the data.
    [OptionalRef] private CanvasGroup? _group;
    private bool? _shown;

    public static string LabelKey(string setting) => setting switch
    {
        Music => "SETTINGS_MUSIC",
        Sounds => "SETTINGS_SOUNDS",
        _ => throw new ArgumentException($"no player setting '{setting}' (Music, Sounds)", nameof(setting)),
    };

    /// <summary>Whether the setting is on now.</summary>
    public bool IsOn => _setting == Music ? PlayerSettings.Current.IsMusicOn : PlayerSettings.Current.IsSoundsOn;

    protected override void OnCreate()
    {
        LabelKey(_setting);
        _group = Object.Get<CanvasGroup>();
    }

    public void OnToggleTap()
    {
        if (_setting == Music) PlayerSettings.SetMusicOn(!PlayerSettings.Current.IsMusicOn);
        else PlayerSettings.SetSoundsOn(!PlayerSettings.Current.IsSoundsOn);
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (_shown != IsOn) Refresh();
    }

    private void Refresh()
    {
        if (!Translator.IsInited) return;
        bool on = IsOn;
        _shown = on;
        _stateText.Text = Stringer.GetString(on ? OnKey : OffKey);
        if (_group != null) _group.Alpha = on ? 1f : _offAlpha;
    }
}
