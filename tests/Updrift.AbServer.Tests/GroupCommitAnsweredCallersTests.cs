using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Tests;

/// <summary>The group-commit writer's linger for the callers it has just answered.</summary>
public class GroupCommitAnsweredCallersTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A blocking commit function that records its batches and can be held at its start.</summary>
    private sealed class Recorder
    {
        public readonly List<int[]> Batches = [];
        public readonly SemaphoreSlim Entered = new(0);
        public volatile bool Hold;
        public readonly ManualResetEventSlim Release = new(false);
        public TimeSpan Takes = TimeSpan.Zero;
        public Func<int[], Exception?> Fail = _ => null;

        public string[] Commit(IReadOnlyList<int> items)
        {
            int[] copy = [.. items];
            lock (Batches) Batches.Add(copy);
            Entered.Release();
            if (Hold) Release.Wait();
            if (Takes > TimeSpan.Zero) Thread.Sleep(Takes);
            if (Fail(copy) is { } e) throw e;
            return [.. copy.Select(i => "r" + i)];
        }

        public int[][] Snapshot()
        {
            lock (Batches) return [.. Batches];
        }
    }

    // The writer as the PostgreSQL counts use it.
    private static GroupCommitWriter<int, string> Writer(Recorder rec, TimeSpan bound) =>
        new((items, _) => Task.FromResult(rec.Commit(items)),
            new GroupCommitOptions { MaxLinger = bound, Linger = LingerRule.ForAnsweredCallers });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Clients_that_send_again_as_soon_as_they_are_answered_end_up_in_one_batch(bool twoEqualGroups)
    {
        // A commit that takes long against the clients' turnaround, so that a writer that committed
        // whatever was there would keep them split into the groups they started in. The clients are
        // threads of their own, so that a busy thread pool cannot make them late.
        const int clients = 8, rounds = 15;
        var rec = new Recorder { Takes = TimeSpan.FromMilliseconds(40), Hold = twoEqualGroups };
        await using (var writer = Writer(rec, TimeSpan.FromSeconds(1)))
        {
            var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
            {
                if (!twoEqualGroups) Thread.Sleep(c * 3);
                for (int i = 0; i < rounds; i++) writer.SubmitAsync(c).GetAwaiter().GetResult();
            })).ToList();
            if (twoEqualGroups)
            {
                // Half the clients go into one commit; the other half arrive during it, so the two
                // groups are as large as each other from the start.
                var hold = writer.SubmitAsync(-1);
                Assert.True(await rec.Entered.WaitAsync(Patience));
                threads.Take(clients / 2).ToList().ForEach(t => t.Start());
                await Task.Delay(100);
                rec.Hold = false;
                rec.Release.Set();
                await hold.WaitAsync(Patience);
                Assert.True(await rec.Entered.WaitAsync(Patience));
                threads.Skip(clients / 2).ToList().ForEach(t => t.Start());
            }
            else
            {
                threads.ForEach(t => t.Start());
            }
            threads.ForEach(t => Assert.True(t.Join(Patience)));
        }

        var batches = rec.Snapshot().Where(b => b is not [-1]).ToList();
        int inFull = batches.Where(b => b.Length == clients).Sum(b => b.Length);
        // A writer that does not wait keeps the clients split and fills no batch; half the items in
        // full batches leaves room for a loaded machine descheduling a client now and then.
        Assert.True(inFull >= clients * rounds / 2, $"only {inFull} of {clients * rounds} items went in full batches: " +
            string.Join(" ", batches.Select(b => b.Length)));
    }

    [Fact]
    public async Task Callers_that_do_not_come_back_are_waited_for_only_briefly()
    {
        var rec = new Recorder { Takes = TimeSpan.FromMilliseconds(5) };
        await using var writer = Writer(rec, TimeSpan.FromSeconds(10));

        // A group of eight is committed together, then only one of them sends again.
        rec.Hold = true;
        var hold = writer.SubmitAsync(-1);
        Assert.True(await rec.Entered.WaitAsync(Patience));
        var group = Enumerable.Range(0, 8).Select(i => writer.SubmitAsync(i)).ToArray();
        rec.Hold = false;
        rec.Release.Set();
        await Task.WhenAll(group).WaitAsync(Patience);

        var lone = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("r100", await writer.SubmitAsync(100).WaitAsync(Patience));
        // Bounded by half a commit, not by the (long) configured bound.
        Assert.True(lone.Elapsed < TimeSpan.FromSeconds(5), $"the lone caller waited {lone.Elapsed}");
        Assert.Equal([100], rec.Snapshot()[^1]);
        await hold;
    }
}
