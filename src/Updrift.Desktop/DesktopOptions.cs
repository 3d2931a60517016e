/*
 * Turns the command line into one options object that the rest of the program reads. Parse walks
 * the arguments once from left to right, with a local function that takes an option's value and
 * moves the index past it. Bad input throws an ArgumentException with a message fit to show, and
 * no options are returned then. A repeated option overwrites its earlier value, but shots add up.
 */
using System.Globalization;

namespace Updrift.Desktop;

/// <summary>The command line of the desktop program (developer automation flags included).</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null when no limit was given; otherwise at least 1.
    /// </summary>
    public long? Frames { get; private set; }
    public bool FixedDt { get; private set; }
    public string? ScriptPath { get; private set; }
    /// <summary>
    /// Kept in the order given, with no check for repeated frames or paths.
    /// </summary>
    public List<(long Frame, string Path)> Shots { get; } = new();
    /// <summary>--window-shot: pictures read back from the window itself once the frame is drawn into it.</summary>
    public List<(long Frame, string Path)> WindowShots { get; } = new();
    public string? DataDir { get; private set; }
    /// <summary>
    /// The default size; SizeGiven tells it apart from the same size asked for with --size.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    /// <summary>--size was given: it wins over the size the player left the window at.</summary>
    public bool SizeGiven { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool NoAudio { get; private set; }
    public bool RealTime { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>--write-icon: write the icon as a PNG there and quit (the Linux build's desktop entry uses it).</summary>
    public string? WriteIconPath { get; private set; }

    /// <summary>Automation runs ignore focus changes so that they stay deterministic.</summary>
    public bool IsAutomated => Frames.HasValue || ScriptPath != null || Shots.Count > 0 || WindowShots.Count > 0;

    /// <summary>
    /// Written by hand beside the switch in Parse: an option added, renamed or removed there must
    /// be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: Updrift [options]
          --frames N           quit normally after N frames (with the quit notification)
          --fixed-dt           every frame advances game time by exactly 1/60 s
          --script FILE        pointer actions, one a line: FRAME down [X Y] | FRAME up | FRAME move X Y | FRAME key NAME
                               (FRAME is the 0-based frame index; X, Y in canvas units: 1080 wide, y down)
          --shot FRAME:PATH    save what the window shows at the end of frame FRAME as a PNG (repeatable)
          --window-shot FRAME:PATH  the same, read back from the window's own buffer once the frame is drawn there
          --data-dir DIR       use DIR as the per-user data folder
          --size WxH           window size in pixels (default: as the window was left, at first 540x960)
          --fullscreen         start in fullscreen (F11 toggles; the window starts as it was left)
          --no-audio           no sound device: silent, and no sound is synthesised
          --realtime           automation runs at 60 frames a second of wall clock (so sound keeps pace)
          --version            the version code and build settings
          --write-icon PATH    write the game's icon to PATH and quit (256x256 PNG; macOS .icns for PATH.icns)
          --help               this text
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument whatever it looks like, so "--data-dir --help" names a
            // folder "--help". Advancing i keeps the loop from reading the value as an option.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--frames":
                    {
                        var v = Next();
                        // NumberStyles.None lets only digits through: "+5", "1,000" and " 5" are
                        // refused, and so is a number too large for long. Zero parses, hence the
                        // separate test.
                        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new ArgumentException($"--frames expects a positive whole number, got '{v}'");
                        o.Frames = n;
                        break;
                    }
                case "--fixed-dt": o.FixedDt = true; break;
                case "--script":
                    o.ScriptPath = Next();
                    // Checked here so that a mistyped name stops the program at the start, not in
                    // the middle of a run.
                    if (!File.Exists(o.ScriptPath)) throw new ArgumentException($"--script: no file '{o.ScriptPath}'");
                    break;
                case "--shot" or "--window-shot":
                    {
                        var v = Next();
                        // The first colon splits the value, so a Windows path keeps its own:
                        // "120:C:\a.png" gives frame 120 and "C:\a.png".
                        int colon = v.IndexOf(':');
                        // A position of -1 means no colon, 0 an empty frame, and the last
                        // character an empty path. Frame 0 is valid, as frames count from 0.
                        if (colon <= 0 || colon == v.Length - 1
                            || !long.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var f))
                            throw new ArgumentException($"{a} expects FRAME:PATH, got '{v}'");
                        (a == "--shot" ? o.Shots : o.WindowShots).Add((f, v[(colon + 1)..]));
                        break;
                    }
                // Made absolute at once, so a later change of the current directory cannot move
                // the data folder.
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--size":
                    {
                        var v = Next();
                        // "540x960" gives two parts; "540" gives one and "1x2x3" three, and both
                        // are refused. The smallest size accepted is 90x160 itself.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 90 || h < 160)
                            throw new ArgumentException($"--size expects WxH (at least 90x160), got '{v}'");
                        // Set only after both numbers have passed, together with the flag.
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        o.SizeGiven = true;
                        break;
                    }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--realtime": o.RealTime = true; break;
                // Only noted: parsing goes on, so an unknown option after --help still throws.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--write-icon": o.WriteIconPath = Next(); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
