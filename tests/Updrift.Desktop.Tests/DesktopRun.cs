using System.Diagnostics;
using System.Text;
using Updrift.Game.Tests;

namespace Updrift.Desktop.Tests;

/// <summary>Runs the built desktop program (Updrift.dll) as a child process and collects its output.</summary>
public static class DesktopRun
{
    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    /// <summary>The desktop program built in the same configuration as these tests.</summary>
    public static string ProgramPath()
    {
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        var bin = Path.Combine(RepoRoot(), "src", "Updrift.Desktop", "bin", config);
        var dll = Directory.Exists(bin)
            ? Directory.EnumerateFiles(bin, "Updrift.dll", SearchOption.AllDirectories).FirstOrDefault()
            : null;
        return dll ?? throw new InvalidOperationException($"the desktop program is not built under {bin}");
    }

    /// <summary>The repository's root folder (the one holding Updrift.slnx) above the tests' binaries.</summary>
    public static string RepoRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Updrift.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new InvalidOperationException("cannot find the repository root (Updrift.slnx) above " + AppContext.BaseDirectory);
    }

    /// <summary>The scripted first session that the desktop tests and the benchmark play.</summary>
    public static string FirstSessionScript() => Path.Combine(RepoRoot(), "tests", "scripts", "first-session.txt");

    /// <summary>The largest difference of one colour channel between two pictures of one size.</summary>
    public static int LargestDifference(string a, string b)
    {
        var pa = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(a), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var pb = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(b), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((pa.Width, pa.Height), (pb.Width, pb.Height));
        int worst = 0;
        for (int i = 0; i < pa.Data.Length; i++) worst = Math.Max(worst, Math.Abs(pa.Data[i] - pb.Data[i]));
        return worst;
    }

    private static int _swept;

    /// <summary>
    /// The tests' folders (a data folder with its caches, recordings, pictures: tens of megabytes
    /// each) stay for a look after a failure; those of earlier runs go with this run's first program.
    /// </summary>
    private static void SweepStaleFolders()
    {
        if (Interlocked.Exchange(ref _swept, 1) == 1) return;
        TempDir.Sweep(Path.Combine(Path.GetTempPath(), "updrift-desktop-tests"), DateTime.UtcNow - TempDir.StaleAge);
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan timeout)
    {
        SweepStaleFolders();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The sound settings of the machine must not leak into the run.
        psi.Environment.Remove("ALSOFT_CONF");
        psi.Environment.Remove("ALSOFT_DRIVERS");
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }

        var output = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the desktop program did not finish within {timeout.TotalSeconds:0} s:\n{output}");
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString(), sw.Elapsed);
    }
}
