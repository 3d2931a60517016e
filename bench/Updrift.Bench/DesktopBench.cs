using System.Diagnostics;
using System.Globalization;

namespace Updrift.Bench;

/// <summary>
/// The desktop program side by side with a bare MonoGame window (bench/Updrift.BareWindow) of the
/// same size on the same virtual display: both published as the release is (self-contained, trimmed,
/// precompiled), started the same way, runs interleaved, each program writing its own figures
/// (FrameStats). Prints per figure the median of the runs (and their range) for both, and the ratio
/// of the medians against the target of 1.5.
/// </summary>
public static class DesktopBench
{
    private const double TargetRatio = 1.5;
    private const int StartFrames = 900;
    /// <summary>
    /// These first frames are left out of the frame time, so a 900-frame run is averaged over its
    /// last 600.
    /// </summary>
    private const int StartWarmup = 300;
    private const int SessionFrames = 1110;
    private const int SessionWarmup = 60;
    private const int PrepFrames = 1400;
    private const string ScreenOption = "-screen 0 2000x2000x24";
    /// <summary>Where both programs write their figures (see FrameStats in the desktop program).</summary>
    private const string StatsVariable = "UPDRIFT_BENCH_STATS";

    /// <summary>
    /// The figures of one run. FrameMs is a mean over the frames after the warm-up; the flight
    /// figures cover the frames Read picks as the flight, and FlightBytes is a mean per frame.
    /// </summary>
    private sealed record Sample(double FrameMs, double StartMs, double PeakMiB, double FlightBytes, int FlightFrames, int AllocatingFrames);

    public static int Run(List<string> argv)
    {
        int rounds = 5;
        int ri = argv.IndexOf("--rounds");
        if (ri >= 0 && (ri + 1 >= argv.Count || !int.TryParse(argv[ri + 1], out rounds) || rounds <= 0))
        {
            Console.Error.WriteLine("desktop: --rounds needs a positive number");
            return 2;
        }
        string root = RepoRoot();
        // Another checkout's game (an older build, to compare) against this checkout's bare window and scripts.
        int gi = argv.IndexOf("--game-root");
        string gameRoot = gi >= 0 && gi + 1 < argv.Count ? Path.GetFullPath(argv[gi + 1]) : root;
        // Both programs as a player gets them: published self-contained, trimmed and precompiled as
        // scripts/publish.sh does, each into a folder of its own under out/.
        string outDir = Path.Combine(root, "out", "bench-desktop");
        string gameDir = Path.Combine(outDir, gameRoot == root ? "game" : "game-" + Path.GetFileName(gameRoot.TrimEnd('/')));
        string bareDir = Path.Combine(outDir, "bare");
        if (!argv.Contains("--no-build"))
        {
            foreach (var (project, dir) in new[] { (Path.Combine(gameRoot, "src/Updrift.Desktop"), gameDir), (Path.Combine(root, "bench/Updrift.BareWindow"), bareDir) })
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                if (Exec("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-v", "q", "-nologo", "-clp:NoSummary",
                        "-p:DebugType=embedded", "-p:SatelliteResourceLanguages=en", "-o", dir], null) != 0)
                    return 1;
            }
        }
        string game = Binary(gameDir, "Updrift");
        string bare = Binary(bareDir, "Updrift.BareWindow");
        string work = Path.Combine(Path.GetTempPath(), "updrift-desktop-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        using var xvfb = VirtualDisplay.Start();
        try
        {
            return Measure(root, game, bare, work, rounds, xvfb.Display);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static int Measure(string root, string game, string bare, string work, int rounds, string display)
    {
        string script = Path.Combine(root, "tests", "scripts", "first-session.txt");
        string flightScript = Path.Combine(root, "bench", "scripts", "first-flight.txt");
        string returning = Path.Combine(work, "returning");
        // A returning player: a first start tapped through (the story, the tutorial), the mode kept,
        // and what the game keeps in its cache made.
        string prep = Path.Combine(work, "tap-through.txt");
        File.WriteAllLines(prep, Enumerable.Range(0, PrepFrames / 40 - 2).SelectMany(k => new[] { $"{80 + 40 * k} down 540 1510", $"{82 + 40 * k} up" }));
        StartTimed(game, ["--fixed-dt", "--frames", $"{PrepFrames}", "--data-dir", returning, "--script", prep], display, null);
        // The sounds are made in the background: starts go on until each is in the cache.
        for (int k = 0; k < 4 && CachedSounds(returning) < ExpectedSounds; k++)
            StartTimed(game, ["--fixed-dt", "--frames", $"{PrepFrames}", "--data-dir", returning], display, null);
        if (CachedSounds(returning) < ExpectedSounds)
            Console.WriteLine($"warning: only {CachedSounds(returning)} of {ExpectedSounds} sounds are in the returning player's cache");

        var cases = new (string Name, string Size, string? Script)[]
        {
            ("start screen, 540x960", "540x960", null),
            ("start screen, 1080x1920", "1080x1920", null),
            ("first-session script, 540x960", "540x960", script),
            ("first flight, returning player, 540x960", "540x960", flightScript),
        };
        var gameRuns = cases.Select(_ => new List<Sample>()).ToArray();
        var bareRuns = cases.Select(_ => new List<Sample>()).ToArray();
        Console.WriteLine($"desktop: the game (published as released, {game}) and a bare MonoGame window side by side, {rounds} interleaved rounds under Xvfb ({ScreenOption})");
        for (int r = 0; r < rounds; r++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                var (_, size, caseScript) = cases[c];
                bool session = caseScript == script;
                int frames = session ? SessionFrames : StartFrames;
                int warmup = session ? SessionWarmup : StartWarmup;
                string data = Path.Combine(work, $"run-{r}-{c}");
                // The first session starts from nothing, cache included; the others as a returning player.
                if (session) Directory.CreateDirectory(data);
                else CopyDirectory(returning, data);
                var gameArgs = new List<string> { "--fixed-dt", "--size", size, "--frames", $"{frames}", "--data-dir", data };
                if (caseScript != null) gameArgs.AddRange(["--script", caseScript]);
                var bareArgs = new List<string> { "--size", size, "--frames", $"{frames}" };
                // Alternate which goes first, so that neither always meets a warmer machine.
                if (r % 2 == 0)
                {
                    gameRuns[c].Add(Timed(game, gameArgs, display, work, warmup));
                    bareRuns[c].Add(Timed(bare, bareArgs, display, work, warmup));
                }
                else
                {
                    bareRuns[c].Add(Timed(bare, bareArgs, display, work, warmup));
                    gameRuns[c].Add(Timed(game, gameArgs, display, work, warmup));
                }
            }
            Console.Write($"  round {r + 1} of {rounds} done\r");
        }
        Console.WriteLine();

        bool ok = true;
        Console.WriteLine($"| figure | the game | bare window | ratio (target at most {TargetRatio}) |");
        Console.WriteLine("|---|---|---|---|");
        for (int c = 0; c < 3; c++)
            ok &= Row($"frame, {cases[c].Name}", gameRuns[c], bareRuns[c], x => x.FrameMs, "ms", "0.00");
        ok &= Row("process start to the first picture of the game scene, returning player", gameRuns[0], bareRuns[0], x => x.StartMs, "ms", "0");
        ok &= Row("peak resident memory, start screen", gameRuns[0], bareRuns[0], x => x.PeakMiB, "MiB", "0");
        var firstSession = gameRuns[3];
        double flight = Median(firstSession.Select(x => x.FlightBytes));
        double bareBytes = Median(bareRuns[3].Select(x => x.FlightBytes));
        Console.WriteLine($"| managed bytes per frame from our code, first flight of a returning player (target 0) | {flight:0.#} B ({Median(firstSession.Select(x => (double)x.AllocatingFrames)):0} of {Median(firstSession.Select(x => (double)x.FlightFrames)):0} frames allocating) | {bareBytes:0.#} B | |");
        ok &= flight == 0;
        Console.WriteLine();
        Console.WriteLine(ok ? "targets met" : "targets missed");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Divides the medians of the two programs and returns whether the target is met: 3.0 ms
    /// against 2.5 ms gives 1.20 and passes. A ratio that is not a number compares false and so
    /// counts as a miss.
    /// </summary>
    private static bool Row(string name, List<Sample> game, List<Sample> bare, Func<Sample, double> f, string unit, string format)
    {
        var g = game.Select(f).ToList();
        var b = bare.Select(f).ToList();
        double ratio = Median(g) / Median(b);
        string Cell(List<double> v) =>
            string.Create(CultureInfo.InvariantCulture, $"{Median(v).ToString(format, CultureInfo.InvariantCulture)} {unit} ({v.Min().ToString(format, CultureInfo.InvariantCulture)}-{v.Max().ToString(format, CultureInfo.InvariantCulture)})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {Cell(g)} | {Cell(b)} | {ratio:0.00} |"));
        return ratio <= TargetRatio;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static Sample Timed(string program, List<string> args, string display, string work, int warmup)
    {
        // A new file name for each run, so Read cannot pick up the figures of an earlier one.
        string stats = Path.Combine(work, $"stats-{Guid.NewGuid():N}.txt");
        long started = StartTimed(program, args, display, stats);
        return Read(stats, started, warmup);
    }

    /// <summary>Runs the program to its end and returns the clock reading taken just before it was started.</summary>
    private static long StartTimed(string program, IEnumerable<string> args, string display, string? stats)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Sound on, played into nothing: the synthesis and the device cost what they cost a player.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("ALSOFT_CONF");
        // The child inherits this process's environment, so the variable is removed when no
        // figures are wanted, in case it is set here.
        if (stats != null) psi.Environment[StatsVariable] = stats;
        else psi.Environment.Remove(StatsVariable);
        // Read before the process is created, so the start time includes creating the process and
        // loading the runtime.
        long started = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. Otherwise a child that filled one would
        // block on its write and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish within 3 minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited with {p.ExitCode}:\n{output.Result}{errors.Result}");
        return started;
    }

    /// <summary>
    /// Expects "key value" lines, then a line starting with "frames ", then one line of numbers per
    /// frame: the frame's ticks, two byte counts whose difference is what gets reported, and the
    /// hero state tag. The file must hold more frames than the warm-up, since an average over none
    /// throws.
    /// </summary>
    private static Sample Read(string path, long started, int warmup)
    {
        var lines = File.ReadAllLines(path);
        double freq = double.Parse(Value(lines, "clock-frequency"), CultureInfo.InvariantCulture);
        long first = long.Parse(Value(lines, "first-picture"), CultureInfo.InvariantCulture);
        long peak = long.Parse(Value(lines, "peak-rss-kib"), CultureInfo.InvariantCulture);
        int at = Array.FindIndex(lines, l => l.StartsWith("frames ", StringComparison.Ordinal)) + 1;
        var frames = lines[at..].Select(l => l.Split(' ').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        var steady = frames.Skip(warmup).ToArray();
        // Ticks to milliseconds: a mean of 2,500,000 at a frequency of 1,000,000,000 is 2.5 ms.
        double frameMs = steady.Average(f => f[0]) * 1000.0 / freq;
        // The first flight: from the first lift (hero state Lift, tag 3) to the first fail (tag 5).
        int lift = Array.FindIndex(frames, f => f[3] == 3);
        int fail = lift < 0 ? -1 : Array.FindIndex(frames, lift, f => f[3] == 5);
        // The frame of the fail is left out: a lift at 120 and a fail at 480 give frames 120 to
        // 479. Without a fail the flight runs to the last frame, and without a lift the steady
        // frames are used instead. The warm-up is not cut from a flight.
        var flight = lift < 0 ? steady : frames[lift..(fail < 0 ? frames.Length : fail)];
        double flightBytes = flight.Average(f => (double)(f[1] - f[2]));
        int allocating = flight.Count(f => f[1] - f[2] > 0);
        // The start time subtracts a reading taken here from one the program wrote, so both must
        // come from the same system-wide clock at the same frequency.
        return new Sample(frameMs, (first - started) * 1000.0 / freq, peak / 1024.0, flightBytes, flight.Length, allocating);
    }

    /// <summary>Every clip the scene data's audio sources play.</summary>
    private static readonly int ExpectedSounds =
        Game.ContentAssets.LoadSceneData<Game.AudioData>("audio").Sources().Select(s => s.Item2.Clip).Distinct().Count();

    /// <summary>
    /// Counts the cached files, and 0 when the folder does not exist yet. Callers compare the count
    /// with ExpectedSounds, which relies on one .bin file per clip.
    /// </summary>
    private static int CachedSounds(string data)
    {
        var dir = Path.Combine(data, "cache", "sound");
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.bin").Count() : 0;
    }

    /// <summary>
    /// The space after the key makes it match as a whole word. A missing key throws, which ends the
    /// benchmark instead of yielding a made-up figure.
    /// </summary>
    private static string Value(string[] lines, string key) =>
        lines.First(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..];

    /// <summary>
    /// Climbs from the folder of the running binary, so the result does not depend on the current
    /// directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Updrift.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root (Updrift.slnx) above " + AppContext.BaseDirectory);
    }

    private static string Binary(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        return File.Exists(path) ? path : throw new InvalidOperationException($"{name} is not published in {dir} (run without --no-build)");
    }

    /// <summary>
    /// Recreates the tree by relative path. File.Copy does not overwrite, so the target has to be a
    /// new folder; empty subfolders are not carried over.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// The output is not redirected, so build errors show on the console. The caller judges by the
    /// exit code.
    /// </summary>
    private static int Exec(string file, string[] args, string? display)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>One Xvfb server for every run of the benchmark, started here and stopped at the end.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        /// <summary>
        /// Lets Xvfb take the first free display itself (-displayfd): it writes the number once it
        /// accepts connections, and it takes over the lock of a server that died without removing it.
        /// </summary>
        public static VirtualDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("-displayfd");
            psi.ArgumentList.Add("1");
            foreach (var a in ScreenOption.Split(' ')) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-nolisten");
            psi.ArgumentList.Add("tcp");
            Process server;
            try { server = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException($"cannot start Xvfb ({e.Message}); Debian: apt-get install -y xvfb", e);
            }
            var errors = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                server.StandardOutput.ReadToEndAsync();
                return new VirtualDisplay(server, $":{n}");
            }
            if (!server.HasExited) { server.Kill(); server.WaitForExit(); }
            string why = errors.Wait(TimeSpan.FromSeconds(1)) ? errors.Result.Trim() : "";
            server.Dispose();
            throw new InvalidOperationException($"Xvfb did not start: {why}");
        }

        public void Dispose()
        {
            if (!_server.HasExited)
            {
                // Asked to end, the server removes its lock and socket; killed outright, it leaves
                // them behind for every later run to step around.
                using (var term = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-TERM", _server.Id.ToString(CultureInfo.InvariantCulture) } }))
                    term?.WaitForExit();
                if (!_server.WaitForExit(TimeSpan.FromSeconds(5))) _server.Kill();
                _server.WaitForExit();
            }
            _server.Dispose();
        }
    }
}
