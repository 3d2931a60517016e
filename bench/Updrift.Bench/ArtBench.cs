using System.Diagnostics;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Bench;

/// <summary>
/// Paints every texture the game registers (the world's, the story's and the UI's) on this thread,
/// as a first start does on its workers: CPU time per texture and in all, and bytes allocated.
/// </summary>
public static class ArtBench
{
    public static int Run(int rounds)
    {
        var cache = new ContentCache();
        var world = ContentAssets.LoadSceneData<WorldData>("world");
        StoryArt.Register(cache, world);
        UiArt.Register(cache);
        var keys = cache.TextureKeys;
        var makes = keys.Select(k => (Key: k, Make: cache.FactoryOf(k))).ToArray();
        var per = new double[keys.Count];
        var best = double.MaxValue;
        var cold = Stopwatch.StartNew();
        foreach (var (_, make) in makes) make(); // the first round, as a first start paints: with the JIT
        double coldMs = cold.Elapsed.TotalMilliseconds;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rounds; r++)
        {
            var total = Stopwatch.StartNew();
            for (int i = 0; i < makes.Length; i++)
            {
                var sw = Stopwatch.StartNew();
                makes[i].Make();
                per[i] += sw.Elapsed.TotalMilliseconds;
            }
            best = Math.Min(best, total.Elapsed.TotalMilliseconds);
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / rounds;
        foreach (var (ms, key) in per.Zip(keys).OrderByDescending(x => x.First).Take(25))
            Console.WriteLine($"{key,-28} {ms / rounds,8:F2} ms");
        Console.WriteLine($"all {keys.Count} textures: first round {coldMs:F1} ms, then best {best:F1} ms, mean {per.Sum() / rounds:F1} ms, {alloc / 1048576.0:F1} MiB allocated a round");
        return 0;
    }
}
