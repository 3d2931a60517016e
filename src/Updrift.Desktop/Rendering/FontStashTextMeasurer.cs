using FontStashSharp;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Measures UI text with the real fonts. Widths are taken at one reference size and scaled, so that
/// layout asks for no new glyph sizes.
/// </summary>
public sealed class FontStashTextMeasurer(Fonts fonts) : ITextMeasurer
{
    private const int ReferenceSize = 100;

    private SpriteFontBase Font(FontWeight w) => w switch
    {
        FontWeight.Bold => fonts.Bold.GetFont(ReferenceSize),
        FontWeight.ExtraBold => fonts.ExtraBold.GetFont(ReferenceSize),
        _ => fonts.Regular.GetFont(ReferenceSize),
    };

    public float MeasureWidth(string text, float fontSize, FontWeight weight) =>
        text.Length == 0 ? 0 : Font(weight).MeasureString(text).X * fontSize / ReferenceSize;

    public float LineHeight(float fontSize, FontWeight weight) => Font(weight).LineHeight * fontSize / ReferenceSize;
}
