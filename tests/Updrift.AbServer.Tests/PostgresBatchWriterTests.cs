/*
 * Checks PostgresBatchWriter with a commit function that blocks its thread: answers per caller,
 * failures, closing, and the wait for callers just answered. A test typically sets Hold, submits
 * one item, takes a permit from Entered once that commit has begun, queues more items, then clears
 * Hold and sets Release. Snapshot afterwards shows how the items were grouped. The last two tests
 * give commits a duration through Takes, because there the outcome depends on timing.
 */
using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Tests;

public class PostgresBatchWriterTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A blocking commit function that records its batches and can be held at its start.</summary>
    private sealed class Recorder
    {
        public readonly List<int[]> Batches = [];
        /// <summary>
        /// Gains one permit per commit, so waiting on it a second time means waiting for the second
        /// commit.
        /// </summary>
        public readonly SemaphoreSlim Entered = new(0);
        /// <summary>
        /// Volatile because the test changes it while a commit may read it on another thread.
        /// </summary>
        public volatile bool Hold;
        /// <summary>
        /// Stays open once set, so the commits after the held one are not blocked.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(false);
        public TimeSpan Takes = TimeSpan.Zero;
        public Func<int[], Exception?> Fail = _ => null;

        public string[] Commit(IReadOnlyList<int> items)
        {
            int[] copy = [.. items];
            lock (Batches) Batches.Add(copy);
            // Signalled after the batch is recorded, so a test that got the permit finds that
            // batch in Snapshot.
            Entered.Release();
            if (Hold) Release.Wait();
            if (Takes > TimeSpan.Zero) Thread.Sleep(Takes);
            if (Fail(copy) is { } e) throw e;
            return [.. copy.Select(i => "r" + i)];
        }

        /// <summary>
        /// Copies under the same lock as Commit, since the writer may still be adding batches.
        /// </summary>
        public int[][] Snapshot()
        {
            lock (Batches) return [.. Batches];
        }
    }

    [Fact]
    public async Task Callers_are_answered_with_their_own_result_only_once_their_batch_has_committed()
    {
        var rec = new Recorder { Hold = true };
        await using var writer = new PostgresBatchWriter<int, string>(rec.Commit, TimeSpan.FromMilliseconds(1));

        var first = writer.SubmitAsync(0);
        Assert.True(await rec.Entered.WaitAsync(Patience));
        var waiting = Enumerable.Range(1, 10).Select(i => writer.SubmitAsync(i)).ToArray();
        // Gives a premature answer time to show up before the checks.
        await Task.Delay(50);
        Assert.False(first.IsCompleted);
        Assert.All(waiting, t => Assert.False(t.IsCompleted));

        rec.Hold = false;
        rec.Release.Set();
        Assert.Equal("r0", await first.WaitAsync(Patience));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "r" + i), await Task.WhenAll(waiting).WaitAsync(Patience));
        // Those that waited during the first commit went together into the next.
        Assert.Equal([[0], [.. Enumerable.Range(1, 10)]], rec.Snapshot());
    }

    [Fact]
    public async Task A_failed_commit_fails_the_callers_of_its_batch_only_and_the_writer_goes_on()
    {
        // Only a batch containing 1 fails, so item 2 fails through sharing that batch, while 0 and
        // 3 get their results.
        var rec = new Recorder { Hold = true, Fail = b => b.Contains(1) ? new TimeoutException("disk") : null };
        await using var writer = new PostgresBatchWriter<int, string>(rec.Commit, TimeSpan.FromMilliseconds(1));

        var hold = writer.SubmitAsync(0);
        Assert.True(await rec.Entered.WaitAsync(Patience));
        var doomed = new[] { writer.SubmitAsync(1), writer.SubmitAsync(2) };
        rec.Hold = false;
        rec.Release.Set();
        Assert.Equal("r0", await hold.WaitAsync(Patience));

        foreach (var t in doomed) Assert.Equal("disk", (await Assert.ThrowsAsync<TimeoutException>(() => t.WaitAsync(Patience))).Message);
        Assert.Equal("r3", await writer.SubmitAsync(3).WaitAsync(Patience));
    }

    [Fact]
    public async Task Closing_commits_what_is_queued_and_then_refuses_new_items()
    {
        var rec = new Recorder { Hold = true };
        // The nine items queued below fit the capacity of 16 but need at least three batches of up
        // to four.
        var writer = new PostgresBatchWriter<int, string>(rec.Commit, TimeSpan.FromMilliseconds(1), maxBatch: 4, queueCapacity: 16);
        var hold = writer.SubmitAsync(0);
        Assert.True(await rec.Entered.WaitAsync(Patience));
        var queued = Enumerable.Range(1, 9).Select(i => writer.SubmitAsync(i)).ToArray();

        // Started but not awaited, because the first commit is still blocked and closing has to
        // wait for it. Awaiting here, before Release is set, would hang.
        var closing = writer.DisposeAsync().AsTask();
        rec.Hold = false;
        rec.Release.Set();
        await closing.WaitAsync(Patience);

        Assert.Equal("r0", await hold);
        Assert.Equal(Enumerable.Range(1, 9).Select(i => "r" + i), await Task.WhenAll(queued));
        // Only the size limit is checked, not the exact split.
        Assert.All(rec.Snapshot(), b => Assert.InRange(b.Length, 1, 4));
        await Assert.ThrowsAsync<InvalidOperationException>(() => writer.SubmitAsync(10));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Clients_that_send_again_as_soon_as_they_are_answered_end_up_in_one_batch(bool twoEqualGroups)
    {
        // A commit that takes long against the clients' turnaround, so that a writer that committed
        // whatever was there would keep them split into the groups they started in. The clients are
        // threads of their own, so that a busy thread pool cannot make them late.
        const int clients = 8, rounds = 15;
        // Only the case with two equal groups holds its first commit; in the other case the
        // commits just take 40 ms each.
        var rec = new Recorder { Takes = TimeSpan.FromMilliseconds(40), Hold = twoEqualGroups };
        await using (var writer = new PostgresBatchWriter<int, string>(rec.Commit, TimeSpan.FromSeconds(1)))
        {
            var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
            {
                // Starts are spread over 0 to 21 ms, within the length of one commit, so the
                // clients do not begin as one group.
                if (!twoEqualGroups) Thread.Sleep(c * 3);
                // Each client blocks until it is answered, so it has at most one item under way
                // and a batch of all eight is the largest possible.
                for (int i = 0; i < rounds; i++) writer.SubmitAsync(c).GetAwaiter().GetResult();
            })).ToList();
            if (twoEqualGroups)
            {
                // Half the clients go into one commit; the other half arrive during it, so the two
                // groups are as large as each other from the start.
                var hold = writer.SubmitAsync(-1);
                // This permit belongs to the commit of -1, which keeps the writer busy while the
                // first four clients queue up.
                Assert.True(await rec.Entered.WaitAsync(Patience));
                threads.Take(clients / 2).ToList().ForEach(t => t.Start());
                // Time for the four threads to start and submit before the held commit is let go.
                await Task.Delay(100);
                rec.Hold = false;
                rec.Release.Set();
                await hold.WaitAsync(Patience);
                // The second permit says the first group's commit has begun; the other four start
                // during its 40 ms.
                Assert.True(await rec.Entered.WaitAsync(Patience));
                threads.Skip(clients / 2).ToList().ForEach(t => t.Start());
            }
            else
            {
                threads.ForEach(t => t.Start());
            }
            threads.ForEach(t => Assert.True(t.Join(Patience)));
        }

        // The item -1 only served to hold the writer and is not counted.
        var batches = rec.Snapshot().Where(b => b is not [-1]).ToList();
        int inFull = batches.Where(b => b.Length == clients).Sum(b => b.Length);
        // At least 8 * (15 - 3) = 96 of the 120 items must go in batches of eight, which leaves 24
        // for the rounds before the groups merge and for stragglers.
        Assert.True(inFull >= clients * (rounds - 3), $"only {inFull} of {clients * rounds} items went in full batches: " +
            string.Join(" ", batches.Select(b => b.Length)));
    }

    [Fact]
    public async Task Callers_that_do_not_come_back_are_waited_for_only_briefly()
    {
        var rec = new Recorder { Takes = TimeSpan.FromMilliseconds(5) };
        // The bound of 10 seconds is twice the limit checked below, so a writer that waited it out
        // would fail the test.
        await using var writer = new PostgresBatchWriter<int, string>(rec.Commit, TimeSpan.FromSeconds(10));

        // A group of eight is committed together, then only one of them sends again.
        rec.Hold = true;
        var hold = writer.SubmitAsync(-1);
        Assert.True(await rec.Entered.WaitAsync(Patience));
        var group = Enumerable.Range(0, 8).Select(i => writer.SubmitAsync(i)).ToArray();
        rec.Hold = false;
        rec.Release.Set();
        // All eight have been answered by now, so the writer may expect eight callers back, but
        // only one item follows.
        await Task.WhenAll(group).WaitAsync(Patience);

        var lone = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("r100", await writer.SubmitAsync(100).WaitAsync(Patience));
        // Bounded by half a commit, not by the (long) configured bound.
        Assert.True(lone.Elapsed < TimeSpan.FromSeconds(5), $"the lone caller waited {lone.Elapsed}");
        Assert.Equal([100], rec.Snapshot()[^1]);
        await hold;
    }
}
