/*
 * Picks one benchmark by the first argument, runs it and hands its result back as the process's
 * exit code, while a command line that can't be used ends with 2. The frame count and the trace
 * switch are read up front for every benchmark, so a bad count stops the program before anything
 * is measured. The simulation instead walks the raw argument list itself in RunSim, which fills an
 * options object and passes it to SimBench.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Updrift.Bench;
using Updrift.Game;

// Benchmarks of the game running headless. Usage: dotnet run -c Release --project bench/Updrift.Bench -- systems|ui|world|play|sim [options]
var argv = args.ToList();
// With no arguments, or an option in first place, this stays empty and the switch falls through to
// the usage text.
string which = argv.Count > 0 && !argv[0].StartsWith("--", StringComparison.Ordinal) ? argv[0] : "";
int frames = 10_000;
int fi = argv.IndexOf("--frames");
// An index of -1 means the option is absent and the default count stands; a missing, unreadable,
// zero or negative count is refused.
if (fi >= 0 && (fi + 1 >= argv.Count || !int.TryParse(argv[fi + 1], out frames) || frames <= 0))
{
    Console.Error.WriteLine("--frames needs a positive number");
    return 2;
}
bool traceAlloc = argv.Contains("--trace-alloc");

if (IsUnoptimised())
    Console.WriteLine("warning: the game is built without optimisation; run with -c Release for real figures");

switch (which)
{
    case "systems":
        return SystemsBench.Run(frames, traceAlloc);
    case "ui":
        // The count is capped, so the default of 10,000 runs as 2,000 frames per state.
        return UiBench.Run(Math.Min(frames, 2000));
    case "world":
        return WorldBench.Run(frames, traceAlloc);
    case "play":
        // Testing fi tells a count that was asked for from the shared default, which play replaces
        // with its own. The untouched args go along because PlayBench may start itself again with
        // the same command line.
        return PlayBench.Run(fi >= 0 ? frames : 30_000, traceAlloc, args);
    case "sim":
        return RunSim(argv);
    case "desktop":
        return DesktopBench.Run(argv);
    case "art":
        return ArtBench.Run(fi >= 0 ? frames : 5);
    default:
        Console.Error.WriteLine("usage: Updrift.Bench systems|ui|world|play [--frames N] [--trace-alloc]");
        Console.Error.WriteLine("       Updrift.Bench art [--frames ROUNDS]");
        Console.Error.WriteLine("       Updrift.Bench desktop [--rounds N] [--no-build] [--game-root DIR]");
        Console.Error.WriteLine("       Updrift.Bench sim [--players N] [--attempts N] [--skill FROM[:TO]] [--learn N] [--modes 0,1,2]");
        Console.Error.WriteLine("                         [--consts FILE] [--world FILE] [--post URL] [--first-player N]");
        Console.Error.WriteLine("  systems  the real game scene, a few commands a frame: frame cost, systems run cost, allocations");
        Console.Error.WriteLine("  ui       each screen in its steady state: frame cost, allocations");
        Console.Error.WriteLine("  world    an attempt in flight: frame and physics cost, allocations, the physics library's per contact");
        Console.Error.WriteLine("  play     the whole game played by the autopilot across attempts, fails and recovers: frame cost, allocations");
        Console.Error.WriteLine("  art      every texture of the game painted on one thread: CPU time per texture and in all");
        Console.Error.WriteLine("  desktop  the desktop program beside a bare MonoGame window under Xvfb: frame, start-up, memory, allocation ratios");
        Console.Error.WriteLine("  sim      many players per difficulty mode: scores, victories, stage times, window size and jump by score");
        return 2;
}

static int RunSim(List<string> argv)
{
    var o = new SimBench.Options();
    string? consts = null, world = null;
    // Starts at 1 to skip the word "sim"; each option that takes a value moves i once more to step
    // over it.
    for (int i = 1; i < argv.Count; i++)
    {
        string a = argv[i];
        // Null when the option comes last, which the parsers below turn into a bad option.
        string? v = i + 1 < argv.Count ? argv[i + 1] : null;
        bool ok = true;
        switch (a)
        {
            case "--players": ok = int.TryParse(v, out int p) && p > 0; if (ok) o.Players = p; i++; break;
            case "--attempts": ok = int.TryParse(v, out int n) && n > 0; if (ok) o.Attempts = n; i++; break;
            case "--learn": ok = float.TryParse(v, CultureInfo.InvariantCulture, out float l) && l > 0; if (ok) o.LearnAttempts = l; i++; break;
            case "--skill":
                {
                    var parts = (v ?? "").Split(':');
                    // One number serves as both ends, since parts[0] and parts[^1] are then the
                    // same: "0.6" gives 0.6 to 0.6, "0.3:0.8" gives 0.3 to 0.8.
                    ok = parts.Length is 1 or 2 && float.TryParse(parts[0], CultureInfo.InvariantCulture, out float s0)
                         & float.TryParse(parts[^1], CultureInfo.InvariantCulture, out float s1);
                    if (ok)
                    {
                        // Parsed again because the compiler can't tell from ok that s0 and s1 were
                        // assigned behind the &&.
                        o.SkillStart = float.Parse(parts[0], CultureInfo.InvariantCulture);
                        o.SkillEnd = float.Parse(parts[^1], CultureInfo.InvariantCulture);
                    }
                    i++;
                    break;
                }
            case "--modes":
                try { o.Modes = (v ?? "").Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); }
                catch (FormatException) { ok = false; }
                // Uses &= so that a failed parse stays failed, even though o.Modes then still
                // holds its earlier, possibly valid, list.
                ok &= o.Modes.Length > 0 && o.Modes.All(m => m is >= 0 and <= 2);
                i++;
                break;
            case "--post": ok = Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"; if (ok) o.PostTo = v!.EndsWith('/') ? v : v + "/"; i++; break;
            case "--first-player": ok = int.TryParse(v, out int f) && f >= 0; if (ok) o.FirstPlayer = f; i++; break;
            case "--consts": consts = v; ok = v != null; i++; break;
            case "--world": world = v; ok = v != null; i++; break;
            default: ok = false; break;
        }
        if (!ok)
        {
            Console.Error.WriteLine($"sim: bad option {a} {v}");
            return 2;
        }
    }
    // The override files are loaded once all options have passed, and a file that can't be read or
    // understood ends in a message and 2.
    try
    {
        if (consts != null || world != null) o.Overrides = new SceneOverrides(consts, world);
    }
    catch (Exception e) when (e is IOException or SceneDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"sim: {e.Message}");
        return 2;
    }
    return SimBench.Run(o);
}

static bool IsUnoptimised()
{
    // Looks at the game's assembly, not the benchmark's own; without the attribute it counts as
    // optimised.
    var a = typeof(EcsStartup).Assembly.GetCustomAttribute<DebuggableAttribute>();
    return a?.IsJITOptimizerDisabled ?? false;
}
