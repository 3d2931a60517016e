using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The story's caption box. The scene's timeline names the line in force and how long it has been
/// up: a new line pops in, an empty one fades the box out (keeping the last line while it fades).
/// </summary>
public sealed class StoryCaption : Behaviour
{
    private const float PopSecs = 0.3f;
    private const float FadeSecs = 0.25f;

    private UiText _text = null!;
    private CanvasGroup _group = null!;
    private RectTransform _box = null!;
    private string _key = "";

    /// <summary>The string key of the line shown, empty when none is.</summary>
    public string Key => _group.Alpha > 0 ? _key : "";
    public string Text => _text.Text;

    public void Show(string key, float age)
    {
        if (key.Length == 0)
        {
            _group.Alpha = MathF.Min(_group.Alpha, 1 - age / FadeSecs);
            return;
        }
        if (!ReferenceEquals(key, _key))
        {
            _key = key;
            _text.Text = Stringer.GetString(key);
        }
        float u = Math.Clamp(age / PopSecs, 0, 1);
        _group.Alpha = FloatTrack.Ease(Interp.EaseOut, Math.Clamp(u * 1.6f, 0, 1));
        float s = 0.88f + 0.12f * FloatTrack.Ease(Interp.Back, u);
        _box.Scale = new Vector2(s, s);
    }

    /// <summary>No line: the box is gone at once (a scene starts with a clean stage).</summary>
    public void Clear()
    {
        _key = "";
        _group.Alpha = 0;
    }
}
