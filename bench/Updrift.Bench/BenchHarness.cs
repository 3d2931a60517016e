using System.Diagnostics;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Bench;

/// <summary>What a timed run of frames cost: the time, the slowest frame, bytes the main thread allocated, gen-0 collections.</summary>
internal readonly record struct FrameRunCost(long TotalTicks, long MaxFrameTicks, long Allocated, int Collections);

/// <summary>The pieces every benchmark shares: the frame budget, a scratch data folder, the timed loop, the ending.</summary>
internal static class BenchHarness
{
    public const float FrameTime = 1f / 60f;
    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>A frame should cost less than 1 % of its budget.</summary>
    public const double TargetBudgetShare = 0.01;

    public static string NewDataFolder()
    {
        string data = Path.Combine(Path.GetTempPath(), "updrift-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>Runs frames after a full collection, timing each one and counting what the main thread allocates.</summary>
    public static FrameRunCost TimeFrames(EngineHost engine, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long maxFrame = 0;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            engine.RunFrame(FrameTime);
            long d = Stopwatch.GetTimestamp() - f0;
            if (d > maxFrame) maxFrame = d;
        }
        long total = Stopwatch.GetTimestamp() - t0;
        return new FrameRunCost(total, maxFrame, GC.GetAllocatedBytesForCurrentThread() - allocBefore, GC.CollectionCount(0) - gen0);
    }

    /// <summary>Says whether the targets were met, quits the game and removes its data folder; the exit code.</summary>
    public static int Finish(GameHost host, string data, bool ok)
    {
        Console.WriteLine();
        Console.WriteLine(ok ? "targets met" : "targets missed");
        host.Quit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }
}
