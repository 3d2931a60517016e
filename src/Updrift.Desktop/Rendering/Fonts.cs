/*
 * Reads one font file per weight into its own font system at construction; callers then ask each
 * system for a font at the pixel size they need.
 */
using FontStashSharp;

namespace Updrift.Desktop.Rendering;

/// <summary>The game's fonts (Open Sans, Cyrillic included), loaded once from the output folder.</summary>
public sealed class Fonts
{
    public Fonts()
    {
        Regular = Load("OpenSans-Regular.ttf");
        Bold = Load("OpenSans-Bold.ttf");
        ExtraBold = Load("OpenSans-ExtraBold.ttf");
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }
    public FontSystem ExtraBold { get; }

    private static FontSystem Load(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
        // A missing file stops construction here, with the full path in the message, before any
        // font system is made for it.
        if (!File.Exists(path)) throw new FileNotFoundException($"font file missing from the build output: {path}");
        var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 2, KernelWidth = 1, KernelHeight = 1 });
        fs.AddFont(File.ReadAllBytes(path));
        return fs;
    }
}
