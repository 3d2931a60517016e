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
/// the bytes the game allocates per frame, apart from the physics library's own, by what was on
/// screen; frames in which an attempt ends or a screen changes are counted apart from the rest.
/// </summary>
public static class PlayBench
{
    private const double BudgetMs = 1000.0 / 60.0;
    private const int WarmupFrames = 20_000;
    private const double TargetBudgetShare = 0.05;

    public static int Run(int frames, bool traceAlloc)
    {
        bool ok = true;
        Console.WriteLine($"play: the game played by the autopilot, {frames} frames of 1/60 s per mode after {WarmupFrames} warm-up frames");
        Console.WriteLine("  (skill 0.6; a recover once per attempt for a run worth it; ads off, so a video pays at once)");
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
            bool eventful = screen != prevScreen || (state == WorldHero.EHeroState.Fail) != (prevState == WorldHero.EHeroState.Fail);
            string key = eventful ? "a screen changes or an attempt ends" : PhaseName(screen, state);
            if (!phases.TryGetValue(key, out var ph)) phases[key] = ph = new Phase();
            ph.Frames++;
            ph.Bytes += alloc - lib;
            if (alloc - lib > 0) ph.Allocating++;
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
        long quietBytes = phases.Where(p => p.Key != "a screen changes or an attempt ends").Sum(p => p.Value.Bytes);

        string name = mode switch { 0 => "standard", 1 => "dynamic", _ => "tricky" };
        Console.WriteLine();
        Console.WriteLine($"mode {mode} ({name}): {session.Attempts - attempts0} attempts begun, {ended} ended, {walls} windows, " +
                          $"{session.Recovers - recovers0} recovers, {session.Victories - victories0} victories");
        Console.WriteLine($"  {"",-28}{"per frame",14}{"of 16.7 ms",13}");
        Row("whole frame, mean", $"{frameUs:0.00} µs", $"{share * 100:0.000} %");
        Row("99th percentile", $"{p99:0.00} µs", $"{p99 / 1000.0 / BudgetMs * 100:0.000} %");
        Row("slowest", $"{max:0.00} µs", $"{max / 1000.0 / BudgetMs * 100:0.000} %");
        Row("allocated by the game", $"{(double)own / frames:0.##} B", "");
        Row("  apart from transitions", $"{(double)quietBytes / frames:0.##} B", "target 0");
        Row("allocated in the library", $"{(double)library / frames:0.##} B", "");
        Row("gen-0 collections", $"{collections}", "");
        Console.WriteLine($"  {"on screen",-40}{"frames",8}{"allocating",12}{"bytes",10}");
        foreach (var (k, p) in phases.OrderByDescending(p => p.Value.Frames))
            Console.WriteLine($"  {k,-40}{p.Frames,8}{p.Allocating,12}{p.Bytes,10}");
        if (game.Errors > 0) Console.WriteLine($"  errors logged during the run: {game.Errors}");
        tracer?.Report();
        return quietBytes == 0 && share < TargetBudgetShare && game.Errors == 0 && ended > 0;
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
