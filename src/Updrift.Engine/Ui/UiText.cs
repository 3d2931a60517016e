namespace Updrift.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label inside its rect: size, weight, colour, alignment and wrapping.</summary>
public sealed class UiText : Graphic
{
    private string _text = "";
    private readonly TextLayout _layout = new();
    private bool _dirty = true;
    private int _measureVersion = -1;
    private float _laidWidth = -1, _laidHeight = -1;
    private float _fontSize = 40, _minFontSize, _lineSpacing = 1f;
    private FontWeight _weight;
    private bool _wrap = true;

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>The em size in canvas units (a line takes about 1.36 of it).</summary>
    public float FontSize { get => _fontSize; set { _fontSize = value; _dirty = true; } }
    /// <summary>Above 0, the label shrinks its text down to this size when it would overflow.</summary>
    public float MinFontSize { get => _minFontSize; set { _minFontSize = value; _dirty = true; } }
    public FontWeight Weight { get => _weight; set { _weight = value; _dirty = true; } }
    public bool Wrap { get => _wrap; set { _wrap = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;

    /// <summary>A copy of the text drawn below it, for legibility over the world.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public float ShadowOffset { get; set; }

    /// <summary>The text laid out in this label's rect with the current measurer (cached until something changes).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = Rect.Size;
            var m = TextMeasure.Current;
            if (_dirty || _measureVersion != TextMeasure.Version || size.X != _laidWidth || size.Y != _laidHeight)
            {
                _layout.Build(_text, _fontSize, _minFontSize, _weight, _wrap, _lineSpacing, size.X, size.Y, m);
                _dirty = false;
                _measureVersion = TextMeasure.Version;
                _laidWidth = size.X;
                _laidHeight = size.Y;
            }
            return _layout;
        }
    }
}
