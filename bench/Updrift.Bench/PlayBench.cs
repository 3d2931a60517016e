using System.Diagnostics;
using Updrift.Engine;
using Updrift.Game;
using Updrift.Game.Tests;

namespace Updrift.Bench;

/// <summary>
/// The whole game played by the autopilot for a long stretch in each difficulty mode: the start
/// screen's hold, flights through window after window, fails, the fail screen, recovers with their
/// countdown, the glide back to a new spawn point, victories and the next stage. After a warm-up
/// that has gone through every screen, it reports the frame's cost against the 60 fps budget and
/// the bytes the game allocates per frame, apart from the physics library's own (see `world`), by
/// what was on screen. The second and a half after a screen comes or goes or an attempt ends is
/// counted apart, as bytes per attempt; every other frame is the steady state, whose target is 0.
/// </summary>
public static class PlayBench
{
    private const double BudgetMs = BenchHarness.BudgetMs;
    private const int WarmupFrames = 20_000;
    private const double TargetBudgetShare = BenchHarness.TargetBudgetShare;
    private const int TransitionFrames = 90;
    private const string Transition = "within 1.5 s of a change of screen";
    // Off, the optimising JIT's stack allocation cannot hide an allocation that the code makes
    // (and that the first minutes of play, run before the JIT has optimised, do pay for).
    private const string NoStackAlloc = "DOTNET_JitObjectStackAllocation";

    public static int Run(int frames, bool traceAlloc, string[] args)
    {
        if (Environment.GetEnvironmentVariable(NoStackAlloc) != "0" && Environment.ProcessPath is string self)
        {
            var psi = new ProcessStartInfo(self) { UseShellExecute = false };
            // Started as "dotnet Updrift.Bench.dll", the process is the dotnet host: it needs the dll again.
            if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(typeof(PlayBench).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment[NoStackAlloc] = "0";
            using var child = Process.Start(psi)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        bool ok = true;
        Console.WriteLine($"play: the game played by the autopilot, {frames} frames of 1/60 s per mode after {WarmupFrames} warm-up frames");
        Console.WriteLine("  (skill 0.6; a recover once per attempt for a run worth it; ads off, so a video pays at once;");
        Console.WriteLine($"   {NoStackAlloc}=0, so that every allocation the code makes is counted; the steady state is every frame");
        Console.WriteLine("   more than 1.5 s after a screen came or went or an attempt ended, with the number texts made)");
        foreach (int mode in new[] { 0, 1, 2 }) ok &= RunMode(mode, frames, traceAlloc);
        Console.WriteLine();
        Console.WriteLine(ok ? "targets met" : "targets missed");
        return ok ? 0 : 1;
    }

    private static bool RunMode(int mode, int frames, bool traceAlloc)
    {
        var pilot = new AutoPilot(seed: 5 + mode, skill: 0.6f);
        var session = new BotSession(pilot, seed: 9 + mode);
        using var game = new BotGame(mode, seed: 77 + mode, pilot, session);
        var engine = game.Host.Engine;

        // The texts of the numbers a long session has shown are made once and kept.
        for (int i = 0; i < 1000; i++) NumberText.Of(i);
        for (int i = 0; i <= 100; i++) NumberText.Percent(i / 100f);
        for (int i = 0; i < WarmupFrames; i++) game.Frame();
        Thread.Sleep(200);
        for (int i = 0; i < WarmupFrames / 4; i++) game.Frame();
        var physics = PhysicsWorld.Of(game.Host.Scene)!;

        using var tracer = traceAlloc ? new AllocationTracer() : null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        int attempts0 = session.Attempts, recovers0 = session.Recovers, victories0 = session.Victories, ended0 = session.Scores.Count;
        int walls0 = session.Scores.Sum();
        var phases = new Dictionary<string, Phase>();
        var durations = new long[frames];
        long total = 0, own = 0, library = 0;
        AScreen? prevScreen = ScreensManager.ActiveScreen;
        var prevState = World.Hero.State;
        int sinceChange = 0, listed = 0;
        for (int i = 0; i < frames; i++)
        {
            session.BeforeFrame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long l0 = physics.LibraryAllocatedBytes;
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(BotGame.FrameTime);
            long dt = Stopwatch.GetTimestamp() - t0;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            long lib = physics.LibraryAllocatedBytes - l0;
            durations[i] = dt;
            total += dt;
            own += alloc - lib;
            library += lib;

            var screen = ScreensManager.ActiveScreen;
            var state = World.Hero.State;
            // A screen coming or going, an attempt ending or recovering: what follows for a second
            // (show and close animations, their callbacks, the count-ups they start) belongs to that change.
            if (screen != prevScreen || (state == WorldHero.EHeroState.Fail) != (prevState == WorldHero.EHeroState.Fail)) sinceChange = 0;
            else sinceChange++;
            string key = sinceChange < TransitionFrames ? Transition : PhaseName(screen, state);
            if (!phases.TryGetValue(key, out var ph)) phases[key] = ph = new Phase();
            ph.Frames++;
            ph.Bytes += alloc - lib;
            if (alloc - lib > 0) ph.Allocating++;
            // Allocations are rare enough to list where they happen (the sampling tracer misses them).
            if (traceAlloc && key != Transition && alloc - lib > 0 && listed++ < 20)
                Console.WriteLine($"    frame {i}: {alloc - lib} B, {key}, hero {prevState} to {state}, score {Modeler.Game.CurrScore}, {sinceChange} frames after a change");
            prevScreen = screen;
            prevState = state;
        }
        int collections = GC.CollectionCount(0) - gen0;

        Array.Sort(durations);
        double frameUs = ToUs(total) / frames;
        double p99 = ToUs(durations[(int)(frames * 0.99)]);
        double max = ToUs(durations[^1]);
        double share = frameUs / 1000.0 / BudgetMs;
        int ended = session.Scores.Count - ended0;
        int walls = session.Scores.Sum() - walls0;
        long steadyBytes = phases.Where(p => p.Key != Transition).Sum(p => p.Value.Bytes);
        int steadyFrames = phases.Where(p => p.Key != Transition).Sum(p => p.Value.Frames);
        long transitionBytes = phases.TryGetValue(Transition, out var tr) ? tr.Bytes : 0;

        string name = mode switch { 0 => "standard", 1 => "dynamic", _ => "tricky" };
        Console.WriteLine();
        Console.WriteLine($"mode {mode} ({name}): {session.Attempts - attempts0} attempts begun, {ended} ended, {walls} windows, " +
                          $"{session.Recovers - recovers0} recovers, {session.Victories - victories0} victories");
        Console.WriteLine($"  {"",-28}{"per frame",14}{"of 16.7 ms",13}");
        Row("whole frame, mean", $"{frameUs:0.00} µs", $"{share * 100:0.000} %");
        Row("99th percentile", $"{p99:0.00} µs", $"{p99 / 1000.0 / BudgetMs * 100:0.000} %");
        Row("slowest", $"{max:0.00} µs", $"{max / 1000.0 / BudgetMs * 100:0.000} %");
        Row("allocated by the game", $"{(double)own / frames:0.##} B", "");
        Row("  in the steady state", $"{(double)steadyBytes / Math.Max(steadyFrames, 1):0.##} B", "target 0");
        Row("  per attempt, in changes", $"{(double)transitionBytes / Math.Max(ended, 1):0} B", "");
        Row("allocated in the library", $"{(double)library / frames:0.##} B", "");
        Row("gen-0 collections", $"{collections}", "");
        Console.WriteLine($"  {"on screen",-40}{"frames",8}{"allocating",12}{"bytes",10}");
        foreach (var (k, p) in phases.OrderByDescending(p => p.Value.Frames))
            Console.WriteLine($"  {k,-40}{p.Frames,8}{p.Allocating,12}{p.Bytes,10}");
        if (game.Errors > 0) Console.WriteLine($"  errors logged during the run: {game.Errors}");
        tracer?.Report();
        return steadyBytes == 0 && share < TargetBudgetShare && game.Errors == 0 && ended > 0;
    }

    private static string PhaseName(AScreen? screen, WorldHero.EHeroState state)
    {
        if (screen == null) return "no screen (the glide to the spawn point)";
        if (screen == UI.AttemptScreen) return state == WorldHero.EHeroState.Shift ? "attempt screen, dashing" : "attempt screen, lifting or falling";
        if (screen == UI.FailScreen) return "fail screen";
        if (screen == UI.RecoverScreen) return "recover countdown";
        if (screen == UI.StartScreen) return "start screen";
        if (screen == UI.VictoryScreen) return "victory screen";
        return screen.GetType().Name;
    }

    private static void Row(string name, string perFrame, string share) =>
        Console.WriteLine($"  {name,-28}{perFrame,14}{share,13}");

    private static double ToUs(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private sealed class Phase
    {
        public int Frames, Allocating;
        public long Bytes;
    }
}
