using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

/// <summary>
/// While little of the view changes, the window shows a kept picture with only the changed part drawn
/// again over it. What it shows must be the frame drawn whole: the window's own buffer, read back,
/// against the screenshot drawn from nothing in the same frame.
/// </summary>
public sealed class KeptPictureTests(ITestOutputHelper output)
{
    // Through the opening story: the start under an opaque cover (the world moving under it is not
    // drawn), the camera sliding to it over the still sky (drawn whole over the sky's own picture),
    // characters walking, captions, the tap prompt blinking, the darkening at its end fading in over
    // the still scene, the camera sliding back under the darkening once it is opaque, and the
    // tutorial's card over the world moving (what lies under the card's middle drawn only around it).
    private static readonly int[] Frames = [20, 130, 200, 250, 400, 610, 700, 760, 900, 1000, 1010, 1020, 1040, 1060, 1064];

    // Drawn into the window rather than into a picture of its own (turned upside down, in GL), a
    // filtered colour may round the other way: one step of a channel. A part left from an earlier
    // frame differs by far more.
    private const int Rounding = 1;

    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("720x960")] // wider than 9:16: the view sits between bars
    public void The_window_shows_each_frame_as_drawn_whole(string size)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var args = new List<string> { "--frames", "1110", "--fixed-dt", "--no-audio", "--size", size, "--data-dir", Path.Combine(dir, "data"), "--script", DesktopRun.FirstSessionScript() };
        foreach (int f in Frames)
        {
            args.AddRange(["--shot", $"{f}:{Path.Combine(dir, $"whole-{f}.png")}"]);
            args.AddRange(["--window-shot", $"{f}:{Path.Combine(dir, $"window-{f}.png")}"]);
        }
        var run = DesktopRun.Run(args, new Dictionary<string, string?>(), TimeSpan.FromMinutes(3));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var differing = Frames
            .Select(f => (Frame: f, Difference: DesktopRun.LargestDifference(Path.Combine(dir, $"whole-{f}.png"), Path.Combine(dir, $"window-{f}.png"))))
            .Where(x => x.Difference > Rounding);
        Assert.Empty(differing);
        Directory.Delete(dir, true);
    }
}
