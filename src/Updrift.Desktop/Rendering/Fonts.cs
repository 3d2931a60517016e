using FontStashSharp;

namespace Updrift.Desktop.Rendering;

/// <summary>The game's fonts (Open Sans, Cyrillic included), loaded once from the output folder.</summary>
public sealed class Fonts
{
    /// <summary>Fonts whose glyph pages are <paramref name="atlasHeight"/> rows tall (see <see cref="AtlasHeightFor"/>).</summary>
    public Fonts(int atlasHeight = AtlasWidth)
    {
        _atlasHeight = atlasHeight;
        Regular = Load("OpenSans-Regular.ttf");
        Bold = Load("OpenSans-Bold.ttf");
        ExtraBold = Load("OpenSans-ExtraBold.ttf");
    }

    private const int AtlasWidth = 1024;
    private readonly int _atlasHeight;

    /// <summary>
    /// The rows of a glyph page for a window of this size. The glyphs are drawn at twice the view's
    /// scale: at 540 pixels wide the start screen's text takes some 150 rows of a page 1024 wide,
    /// the fullest screen some 260, and at twice the width four times as many. Half a page then
    /// holds it all, 2 MiB less for the software GL; its glyphs are placed where they would be on a
    /// whole one (a page is filled from the top), so they are drawn the same. Wider views, and a
    /// full screen of unknown size, get whole pages. A page that fills up is followed by another.
    /// </summary>
    public static int AtlasHeightFor(int windowWidth, int windowHeight, bool fullscreen)
    {
        int viewWidth = Math.Min(windowWidth, windowHeight * 9 / 16);
        return !fullscreen && viewWidth <= 720 ? AtlasWidth / 2 : AtlasWidth;
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }
    public FontSystem ExtraBold { get; }

    private FontSystem Load(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
        if (!File.Exists(path)) throw new FileNotFoundException($"font file missing from the build output: {path}");
        var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 2, KernelWidth = 1, KernelHeight = 1, TextureWidth = AtlasWidth, TextureHeight = _atlasHeight });
        fs.AddFont(File.ReadAllBytes(path));
        return fs;
    }
}
