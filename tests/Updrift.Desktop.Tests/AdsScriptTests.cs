/*
 * Plays a scripted game in the real desktop program and checks from its console output that the
 * advertising steps happened in order. The run uses a new data folder, so no consent from an
 * earlier launch exists, and the test also expects the consent file to be there at the end.
 */
using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

public class AdsScriptTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_fresh_start_asks_consent_and_a_video_continue_pays_the_recover_after_the_demo_ad()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        var script = Path.Combine(RepoRoot(), "tests", "scripts", "video-recover.txt");
        var run = DesktopRun.Run(
            ["--frames", "2800", "--fixed-dt", "--no-audio", "--data-dir", Path.Combine(dir, "data"), "--script", script],
            new Dictionary<string, string?>(), TimeSpan.FromMinutes(4));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        string[] expected = ["Ads: consent form shown", "Ads: network initialised", "Ads: rewarded video closed, finished"];
        int at = -1;
        foreach (var line in expected)
        {
            // Each search begins just past the start of the previous match, so a line that appears
            // only earlier gives -1 and fails as out of order.
            int next = run.Output.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"'{line}' is missing or out of order");
            at = next;
        }
        Assert.DoesNotContain("[exception]", run.Output);
        Assert.DoesNotContain("not finished", run.Output);
        Assert.True(File.Exists(Path.Combine(dir, "data", "demo-ads-consent.json")));
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Updrift.slnx, because the
        // script is read from the source tree.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Updrift.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }
}
