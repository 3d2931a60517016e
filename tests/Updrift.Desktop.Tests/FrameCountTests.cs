/*
 * Runs the desktop program for a fixed number of frames and checks what it leaves behind: the
 * picture of the last frame, the frame figures and the saved game. UPDRIFT_BENCH_STATS names the
 * file for the figures. One test counts the lines in it, and the other makes it impossible to
 * write to see that quitting still works.
 */
using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

public sealed class FrameCountTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_run_of_N_frames_draws_N_pictures_and_the_last_shot(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Frames are numbered from 0, so a run of 5 asks for the shot as 4 followed by the path.
        string stats = Path.Combine(dir, "stats.txt"), shot = Path.Combine(dir, "last.png");
        var run = DesktopRun.Run(
            ["--frames", $"{frames}", "--fixed-dt", "--no-audio", "--data-dir", Path.Combine(dir, "data"), "--shot", $"{frames - 1}:{shot}"],
            new Dictionary<string, string?> { ["UPDRIFT_BENCH_STATS"] = stats },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("first frame drawn", run.Output);
        Assert.True(File.Exists(shot), "the shot of the last frame was not saved");
        var lines = File.ReadAllLines(stats);
        // One line per picture after the first: the time since the one before.
        int header = Array.FindIndex(lines, l => l.StartsWith("frames ", StringComparison.Ordinal));
        // Only the lines after the header count: 5 frames leave 4 intervals, and a single frame
        // leaves none.
        Assert.Equal(frames - 1, lines.Length - header - 1);
    }

    [DisplayFact]
    public void Frame_figures_that_cannot_be_written_are_reported_and_the_quit_still_saves()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        // A folder where the figures' file belongs: it cannot be written.
        string stats = Path.Combine(dir, "stats");
        // A folder already has this path, so opening it as a file fails whatever the user's
        // rights.
        Directory.CreateDirectory(stats);
        string data = Path.Combine(dir, "data");
        var run = DesktopRun.Run(
            ["--frames", "60", "--fixed-dt", "--no-audio", "--data-dir", data],
            new Dictionary<string, string?> { ["UPDRIFT_BENCH_STATS"] = stats },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);
        // The failed write shows in the exit code, yet the save file checked below must still
        // exist.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("[warn] Cannot write the frame figures to UPDRIFT_BENCH_STATS", run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
        Assert.True(File.Exists(Path.Combine(data, "GAME.dat")), "the game was not saved");
    }
}
