using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

/// <summary>
/// From the second start on, the art goes to the GPU from the data folder's cache, described by what
/// is stored beside it and read into its page only when first drawn (or once the frame that packed it
/// is shown). Whatever the cache holds, the pictures must be those of art made anew.
/// </summary>
public sealed class StoredArtTests(ITestOutputHelper output)
{
    // The first picture, the frame after it (the art not drawn at first is read in between), and the
    // opening story's characters and captions.
    private static readonly int[] Frames = [0, 1, 120, 250, 400];

    [DisplayFact]
    public void A_start_from_the_cache_draws_what_a_start_making_the_art_draws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        var first = Path.Combine(dir, "first");
        // A first start fills the cache with the art of the opening scenes.
        Run(first, null);

        // The same second start from copies of that data folder: with the cache as it is, without the
        // stored descriptions, and without the stored upload form (made anew from the pixels).
        var cases = new (string Name, string[] Removed)[]
        {
            ("anew", ["art-gpu", "art-gpu-info"]),
            ("stored", []),
            ("stored without descriptions", ["art-gpu-info"]),
        };
        foreach (var (name, removed) in cases)
        {
            var data = Path.Combine(dir, name);
            Copy(first, data);
            foreach (var kind in removed) Directory.Delete(Path.Combine(data, "cache", kind), true);
            Run(data, Path.Combine(dir, "shots-" + name));
        }

        var differing =
            from c in cases.Skip(1)
            from f in Frames
            let difference = DesktopRun.LargestDifference(Path.Combine(dir, "shots-anew", $"{f}.png"), Path.Combine(dir, "shots-" + c.Name, $"{f}.png"))
            where difference != 0
            select $"{c.Name}, frame {f}: {difference}";
        Assert.Empty(differing);
        Directory.Delete(dir, true);
    }

    private void Run(string data, string? shots)
    {
        var args = new List<string> { "--frames", "410", "--fixed-dt", "--no-audio", "--size", "540x960", "--data-dir", data, "--script", DesktopRun.FirstSessionScript() };
        if (shots != null)
            foreach (int f in Frames) args.AddRange(["--shot", $"{f}:{Path.Combine(shots, $"{f}.png")}"]);
        var run = DesktopRun.Run(args, new Dictionary<string, string?>(), TimeSpan.FromMinutes(3));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
    }

    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
