using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The keyboard's settings keys, M for the music and S for the sounds, in every build and on every
/// screen, and the short note at the top of the view that says what the key did.
/// </summary>
public sealed class UISettingsNote : Behaviour
{
    public const string MusicKey = "M";
    public const string SoundsKey = "S";

    private UiText _noteText = null!;
    private float _showSecs = 1.2f;
    private float _fadeSecs = 0.3f;

    // Found on the object at creation, not set by the data.
    [OptionalRef] private CanvasGroup? _group;
    private float _left;

    /// <summary>The note's text, and whether it is still shown (for tests).</summary>
    internal string NoteText => _noteText.Text;
    internal bool IsNoteShown => _left > 0;

    protected override void OnCreate()
    {
        _group = Object.Get<CanvasGroup>();
        if (_group != null) _group.Alpha = 0;
    }

    protected override void OnUpdate()
    {
        if (Pointer.KeyPressed(MusicKey))
        {
            PlayerSettings.SetMusicOn(!PlayerSettings.Current.IsMusicOn);
            Show(Text(UISettingsToggle.Music, PlayerSettings.Current.IsMusicOn));
        }
        if (Pointer.KeyPressed(SoundsKey))
        {
            PlayerSettings.SetSoundsOn(!PlayerSettings.Current.IsSoundsOn);
            Show(Text(UISettingsToggle.Sounds, PlayerSettings.Current.IsSoundsOn));
        }
        if (_left <= 0) return;
        _left -= Time.DeltaTime;
        if (_group != null) _group.Alpha = Math.Clamp(_left / _fadeSecs, 0f, 1f);
    }

    /// <summary>"Music: off" and the like, in the player's language.</summary>
    public static string Text(string setting, bool isOn) =>
        $"{Stringer.GetString(UISettingsToggle.LabelKey(setting))}: {Stringer.GetString(isOn ? UISettingsToggle.OnKey : UISettingsToggle.OffKey)}";

    private void Show(string text)
    {
        _noteText.Text = text;
        _left = _showSecs + _fadeSecs;
        if (_group != null) _group.Alpha = 1;
    }
}
