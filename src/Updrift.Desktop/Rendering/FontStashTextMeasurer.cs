using FontStashSharp;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Measures UI text with the real fonts. Widths are taken at one reference size and scaled, so that
/// layout asks for no new glyph sizes. UI font sizes are em sizes; the font system sizes a font by
/// its line (ascent plus descent), which for Open Sans is 1.362 em.
/// </summary>
public sealed class FontStashTextMeasurer(Fonts fonts) : ITextMeasurer
{
    private const int ReferenceSize = 100;

    /// <summary>Open Sans: (ascender 2189 + descender 600) / 2048 units per em, the same in every weight.</summary>
    public const float EmToFontSize = 2789f / 2048f;

    private SpriteFontBase Font(FontWeight w) => w switch
    {
        FontWeight.Bold => fonts.Bold.GetFont(ReferenceSize),
        FontWeight.ExtraBold => fonts.ExtraBold.GetFont(ReferenceSize),
        _ => fonts.Regular.GetFont(ReferenceSize),
    };

    public float MeasureWidth(string text, float fontSize, FontWeight weight)
    {
        if (text.Length == 0) return 0;
        long inLibrary = LibraryBytes.Begin();
        float width = Font(weight).MeasureString(text).X;
        LibraryBytes.End(inLibrary);
        return width * fontSize * EmToFontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize, FontWeight weight)
    {
        long inLibrary = LibraryBytes.Begin();
        float line = Font(weight).LineHeight;
        LibraryBytes.End(inLibrary);
        return line * fontSize * EmToFontSize / ReferenceSize;
    }
}
