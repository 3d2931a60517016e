using System.Diagnostics;
using Updrift.Engine;
using Xunit.Abstractions;

namespace Updrift.Game.Tests;

/// <summary>
/// Kills a process that saves in a tight loop at random moments, over and over, and checks after
/// every kill that each save file is whole and that the next start keeps the progress.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private const int Trials = 200;
    private const string Version = "crash-1";
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper _out;
    private readonly string _previousFolder = Platform.DataFolder;
    private readonly string _dir = TempDir.Make();

    public SaveCrashTests(ITestOutputHelper output)
    {
        _out = output;
        Platform.DataFolder = _dir;
    }

    public void Dispose() => Platform.DataFolder = _previousFolder;

    private sealed class Child : IDisposable
    {
        public readonly Process Process;
        public readonly TaskCompletionSource<int> Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Child(string dir)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Updrift.SaveCrashChild.dll");
            Assert.True(File.Exists(dll), "the crash child is not built next to the tests: " + dll);
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(Version);
            Process = new Process { StartInfo = psi };
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && e.Data.StartsWith("ready ", StringComparison.Ordinal))
                    Ready.TrySetResult(int.Parse(e.Data["ready ".Length..]));
            };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Stderr.Add(e.Data); };
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public List<string> Stderr { get; } = new();

        public async Task<int> WaitReady()
        {
            try { return await Ready.Task.WaitAsync(StartTimeout); }
            catch (TimeoutException) { throw new Xunit.Sdk.XunitException("the crash child did not start: " + string.Join("\n", Stderr)); }
        }

        public void Kill()
        {
            // SIGKILL on Unix: no chance to finish a write or run a handler.
            try { Process.Kill(); } catch (InvalidOperationException) { }
            Process.WaitForExit();
        }

        public void Dispose() => Process.Dispose();
    }

    /// <summary>Loads every file as it lies; null when all are whole, else the first problem.</summary>
    private static string? Inspect(out int gameCounter)
    {
        gameCounter = -1;
        try
        {
            var g = SaveLoadUtil.Load<ModelGame>("GAME");
            var m = SaveLoadUtil.Load<ModelMeta>("META");
            var a = SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS");
            var ab = SaveLoadUtil.Load<ModelAB>("AB");
            gameCounter = g.CurrScore;
            if (m.VersionCode != Version) return "META holds version " + (m.VersionCode ?? "null");
            if (ab.DiffMode is < 0 or > 2) return "AB holds mode " + ab.DiffMode;
            return SaveCrashModels.CheckGame(g) ?? SaveCrashModels.CheckAnalytics(a);
        }
        catch (SaveLoadException e)
        {
            return e.Message;
        }
    }

    [Fact]
    public async Task Files_stay_whole_and_progress_stays_when_a_saving_process_is_killed_at_random_moments()
    {
        var rng = new Random(20240601);
        var clock = Stopwatch.StartNew();

        // A first run puts all four files in place.
        using (var seed = new Child(_dir))
        {
            await seed.WaitReady();
            Thread.Sleep(200);
            seed.Kill();
        }
        Assert.Null(Inspect(out int last));
        Assert.True(last > 0, "the first run saved nothing");

        int trials = 0, damaged = 0, wipes = 0, killedBeforeReady = 0, leftoverTemps = 0;
        var problems = new List<string>();
        while (trials < Trials && clock.Elapsed < Budget)
        {
            trials++;
            using var child = new Child(_dir);
            // Mostly kill while it saves; now and then while it is still starting and loading.
            bool early = rng.Next(10) == 0;
            int delayMs = early ? rng.Next(0, 150) : rng.Next(0, 60);
            if (!early)
            {
                int loaded = await child.WaitReady();
                // The next start must continue where the files left off: a wipe would restart at 0.
                if (loaded != last)
                {
                    wipes++;
                    problems.Add($"trial {trials}: the files held counter {last}, the next start loaded {loaded}");
                }
            }
            Thread.Sleep(delayMs);
            child.Kill();
            if (!child.Ready.Task.IsCompleted) killedBeforeReady++;

            leftoverTemps += Directory.GetFiles(_dir, "*" + SaveLoadUtil.TempExtension).Length;
            var problem = Inspect(out int counter);
            if (problem != null)
            {
                damaged++;
                problems.Add($"trial {trials}: {problem}");
                break;
            }
            if (counter < last) problems.Add($"trial {trials}: counter went back from {last} to {counter}");
            last = counter;
        }

        _out.WriteLine($"kill trials: {trials}, damaged files: {damaged}, wipes: {wipes}, " +
                       $"killed while starting: {killedBeforeReady}, leftover temporary files seen: {leftoverTemps}, " +
                       $"saves completed: {last}, time: {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(trials >= 20, $"only {trials} trials ran within {Budget}");
        // Leftovers are swept by the next save of their name: at most one per save name remains.
        Assert.True(Directory.GetFiles(_dir, "*" + SaveLoadUtil.TempExtension).Length <= 4);
    }
}
