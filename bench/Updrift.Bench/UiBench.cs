using System.Diagnostics;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Bench;

/// <summary>
/// The game scene with one screen up at a time, in the states a player sees for long: the start
/// screen breathing its hint, the attempt screen with the fuel and score changing every frame, the
/// fail screen's countdown, the recover countdown, the victory screen's over-full bar. Reports the
/// cost of a frame and the bytes allocated per frame in each state after a warm-up.
/// </summary>
public static class UiBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "updrift-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var host = new GameHost(new GameHostOptions { DataFolder = data, IsDebugBuild = false });
        Log.SetSinks();
        host.Step(10, FrameTime);
        var g = Modeler.Game;
        g.GoalScore = 30;
        g.BestScore = 12;
        g.Stage = 2;
        bool ok = true;
        Console.WriteLine($"ui: each state {frames} frames of 1/60 s after a warm-up of the same length");
        Console.WriteLine($"  {"",-34}{"per frame",14}{"allocated",12}{"target",8}");

        ok &= Measure(host, "start screen, hint breathing", frames, () => ScreensManager.AskToShow(UI.StartScreen), null);
        int n = 0;
        ok &= Measure(host, "attempt screen, fuel and score", frames, () => ScreensManager.AskToShow(UI.AttemptScreen), () =>
        {
            n++;
            g.FuelAmount = (n % 240) / 240f;
            g.CurrScore = n % 600 / 30;
            UI.AttemptScreen.SyncFuelWithModel();
        });
        ok &= Measure(host, "fail screen, countdown", Math.Min(frames, 120), () =>
        {
            g.IsFirstRecoverMade = true;
            ScreensManager.AskToShow(UI.FailScreen);
        }, () => { if (UI.FailScreen.IsShowing) return; }, restart: true);
        int c = 0;
        ok &= Measure(host, "recover screen, 3-2-1", frames, () => ScreensManager.AskToShow(UI.RecoverScreen),
            () => { if (++c % 60 == 0) UI.RecoverScreen.SyncCounter(3 - c / 60 % 3); });
        g.CurrScore = 45;
        ok &= Measure(host, "victory screen, bar over full", frames, () => ScreensManager.AskToShow(UI.VictoryScreen), null);

        Console.WriteLine();
        Console.WriteLine(ok ? "targets met" : "targets missed");
        host.Quit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }

    private static bool Measure(GameHost host, string name, int frames, Action show, Action? perFrame, bool restart = false)
    {
        show();
        // Warm-up runs the same frames once, so that every cached text and texture key exists.
        Run(host, frames, perFrame);
        if (restart)
        {
            ScreensManager.AskToClose(ScreensManager.ActiveScreen!);
            host.Step(30, FrameTime);
            show();
            host.Step(30, FrameTime);
        }
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Run(host, frames, perFrame);
        double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {name,-34}{us,11:0.00} µs{(double)allocated / frames,10:0.##} B{"0 B",8}");
        return allocated == 0;
    }

    private static void Run(GameHost host, int frames, Action? perFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            host.Engine.RunFrame(FrameTime);
        }
    }
}
