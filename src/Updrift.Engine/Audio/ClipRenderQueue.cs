using System.Collections.Concurrent;
using System.Diagnostics;

namespace Updrift.Engine;

/// <summary>
/// Renders clips on a few background threads, first asked first served, so that long sounds are
/// made while the game already runs. The main thread never waits here; it waits (or renders
/// itself) only when it needs a clip's samples, through <see cref="AudioClip.GetSamples"/>.
/// </summary>
public static class ClipRenderQueue
{
    private static readonly ConcurrentQueue<AudioClip> Queue = new();
    private static readonly SemaphoreSlim Pending = new(0);
    private static readonly object StartLock = new();
    private static int _workers;

    /// <summary>
    /// Threads that render. Two at most: more finish sooner but slow the game's own start, which
    /// shares the cores (and the memory bus) with them.
    /// </summary>
    public static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 2);

    /// <summary>Called after each background render with the clip and the time it took (ms).</summary>
    public static event Action<AudioClip, double>? Rendered;

    internal static void Enqueue(AudioClip clip)
    {
        EnsureWorkers();
        Queue.Enqueue(clip);
        Pending.Release();
    }

    private static void EnsureWorkers()
    {
        if (Volatile.Read(ref _workers) == WorkerCount) return;
        lock (StartLock)
        {
            while (_workers < WorkerCount)
            {
                var t = new Thread(Work)
                {
                    IsBackground = true,
                    Name = $"clip render {_workers + 1}",
                    Priority = ThreadPriority.BelowNormal,
                };
                t.Start();
                _workers++;
            }
        }
    }

    private static void Work()
    {
        while (true)
        {
            Pending.Wait();
            if (!Queue.TryDequeue(out var clip) || clip.IsReady) continue;
            var sw = Stopwatch.StartNew();
            try
            {
                clip.GetSamples();
            }
            catch (Exception)
            {
                // The clip keeps the exception and throws it to whoever plays it, on the main
                // thread, where the engine logs it; this thread has nobody to tell.
                continue;
            }
            Rendered?.Invoke(clip, sw.Elapsed.TotalMilliseconds);
        }
    }
}
