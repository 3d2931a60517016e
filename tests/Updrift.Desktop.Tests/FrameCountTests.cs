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
        Assert.Equal(frames - 1, lines.Length - header - 1);
    }
}
