using System.Diagnostics;
using System.Text.RegularExpressions;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>A test that opens a window: skipped where there is no display (run it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run";
    }
}

public class DiagnosticsDesktopTests
{
    /// <summary>The desktop program's build output that sits next to this test build.</summary>
    private static string DesktopDll()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var bin = Path.Combine(RepoRoot.Path, "src", "Updrift.Desktop", "bin", config);
        var found = Directory.Exists(bin)
            ? Directory.GetFiles(bin, "Updrift.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        return found ?? throw new FileNotFoundException($"the desktop program is not built under {bin}");
    }

    private static (int Code, string Output) RunDesktop(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish within 2 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayFact]
    public void The_screenshot_keys_of_a_script_write_screen_png_in_the_data_folder_now_and_three_seconds_later()
    {
        var dir = TempDir.Make();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "keys.txt");
        File.WriteAllText(script, """
            # a test exception, shown, then dismissed; then both screenshot keys
            3 key F4
            8 key F2
            10 key F8
            20 key F9
            """);
        var overlayShot = Path.Combine(dir, "overlay.png");
        // Consent given on an earlier launch: the ad network's form would stop game time, and the delayed key with it.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, DemoAdNetwork.ConsentFileName), "{\"Status\":\"Personalized\",\"HasConsent\":true}");

        var (code, output) = RunDesktop(dir, "--frames", "230", "--fixed-dt", "--size", "540x960",
            "--script", script, "--data-dir", data, "--shot", $"6:{overlayShot}");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        // One file for both keys, in the data folder (a relative name goes there).
        var screen = Path.Combine(data, "screen.png");
        Assert.True(File.Exists(screen), output);
        Assert.False(File.Exists(Path.Combine(dir, "screen.png")));
        var png = DiagnosticsPng.Read(screen);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.NotEqual(png[5, 5], png[270, 432]);

        // The log file says when: the frame of the key (index 10 is frame #11), then 180 frames
        // (3 s at 1/60 s) after the delayed key's frame #21.
        var log = File.ReadAllLines(Path.Combine(data, LogFile.FileName));
        var taken = log.Where(l => l.EndsWith(" Screenshot has been taken", StringComparison.Ordinal)).Select(FrameOf).ToList();
        Assert.Equal([11L, 201L], taken);
        var saved = log.Where(l => l.Contains(" Screenshot saved to ")).ToList();
        Assert.Equal(2, saved.Count);
        Assert.All(saved, l => Assert.EndsWith(screen, l));

        // The exception overlay was on screen at frame index 6 (its red top edge), and was gone when the
        // screenshots were taken.
        var accent = DiagnosticsPng.Read(overlayShot)[270, 49];
        Assert.True(accent.R > 200 && accent.G < 120 && accent.B < 120, $"no overlay edge at (270, 49): {accent}");
        var after = png[270, 49];
        Assert.False(after.R > 200 && after.G < 120 && after.B < 120, $"the overlay is still shown: {after}");
        Assert.Contains(log, l => l.Contains("[exception] InvalidOperationException: Test exception from the F4 developer key"));
    }

    [DisplayFact]
    public void The_opening_story_script_taps_through_the_first_start_to_the_tutorial_on_a_fresh_data_folder()
    {
        var dir = TempDir.Make();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(RepoRoot.Path, "tests", "scripts", "story-opening.txt");
        var (code, output) = RunDesktop(dir, "--frames", "1160", "--fixed-dt", "--size", "540x960",
            "--script", script, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}\n{output}");

        // Both lines, in this order, the end before the script's tap on the tutorial's "Got it!".
        var log = File.ReadAllLines(Path.Combine(data, LogFile.FileName));
        var story = log.Where(l => l.Contains(" Story: ")).ToList();
        Assert.Equal(2, story.Count);
        Assert.EndsWith(" Story: scene 0 started", story[0]);
        Assert.EndsWith(" Story: scene 0 ended", story[1]);
        long gotIt = long.Parse(File.ReadLines(script).Last(l => l.Length > 0 && char.IsDigit(l[0]) && l.Contains(" down ")).Split(' ')[0]);
        Assert.InRange(FrameOf(story[1]), FrameOf(story[0]), gotIt - 30);
        Assert.DoesNotContain(log, l => l.Contains("[exception]") || l.Contains("[error]"));
    }

    private static long FrameOf(string logLine) => long.Parse(Regex.Match(logLine, @" #(\d+) ").Groups[1].Value);
}
