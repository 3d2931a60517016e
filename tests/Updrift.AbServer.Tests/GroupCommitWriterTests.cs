/*
 * Checks how GroupCommitWriter groups items into commits, answers its callers, lingers for more
 * items and stops. Most tests pass it a Recorder in place of real storage: they submit one item,
 * wait on Entered until its commit has begun, queue more items behind it, then complete Release
 * and compare the recorded batches. Both signals complete only once, so a test that has to hold a
 * second commit must install new ones before letting the first go. Each result is "r" plus the
 * item, which ties an answer to its caller.
 */
using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Tests;

public class GroupCommitWriterTests
{
    /// <summary>
    /// Limit for waits that should end quickly, so that a lost answer fails the test with a
    /// TimeoutException instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A commit function whose batches are recorded and which can be held at its start.</summary>
    private sealed class Recorder
    {
        public readonly List<int[]> Batches = [];
        /// <summary>
        /// Completed by the first commit that starts; for later commits TrySetResult does nothing
        /// unless a test has put in a new source. Continuations run asynchronously so that the
        /// waiting test does not resume inside Commit.
        /// </summary>
        public TaskCompletionSource Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Stays completed once set, so later commits run straight through unless the field is
        /// replaced first.
        /// </summary>
        public TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Asked after the release: an exception returned here fails the whole batch, null lets it
        /// succeed.
        /// </summary>
        public Func<int[], Exception?> Fail = _ => null;

        public async Task<string[]> Commit(IReadOnlyList<int> items, CancellationToken ct)
        {
            // Copied so that the record does not depend on what happens to the passed list
            // afterwards.
            int[] copy = [.. items];
            lock (Batches) Batches.Add(copy);
            Entered.TrySetResult();
            // The field is read once per commit, so a commit already waiting here stays on its old
            // source when a test replaces the field.
            await Release.Task.WaitAsync(ct);
            if (Fail(copy) is { } e) throw e;
            return [.. copy.Select(i => "r" + i)];
        }
    }

    [Fact]
    public async Task Items_that_wait_during_a_commit_go_together_into_the_next_and_are_answered_only_after_it()
    {
        var rec = new Recorder();
        await using var writer = new GroupCommitWriter<int, string>(rec.Commit);

        var first = writer.SubmitAsync(0);
        await rec.Entered.Task.WaitAsync(Patience);
        var waiting = Enumerable.Range(1, 10).Select(i => writer.SubmitAsync(i)).ToArray();
        rec.Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // The first commit waits on this source, so it is kept before the field is replaced. Both
        // new signals must be in place before it completes, or the second commit would run through
        // unheld and unnoticed.
        var firstRelease = rec.Release;
        rec.Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.False(first.IsCompleted);
        firstRelease.SetResult();
        Assert.Equal("r0", await first.WaitAsync(Patience));

        await rec.Entered.Task.WaitAsync(Patience);
        // The ten are now inside their commit, which has not returned, so an answer at this point
        // would be premature.
        Assert.All(waiting, t => Assert.False(t.IsCompleted));
        rec.Release.SetResult();

        Assert.Equal(Enumerable.Range(1, 10).Select(i => "r" + i), await Task.WhenAll(waiting).WaitAsync(Patience));
        Assert.Equal([[0], [.. Enumerable.Range(1, 10)]], rec.Batches);
        Assert.Equal(2, writer.BatchesCommitted);
    }

    [Fact]
    public async Task A_failed_commit_fails_the_callers_of_its_batch_only_and_the_writer_goes_on()
    {
        // Item 2 is harmless itself but shares a batch with item 1, so it must fail too; the
        // batches with 0 and 3 succeed.
        var rec = new Recorder { Fail = b => b.Contains(1) ? new TimeoutException("disk") : null };
        await using var writer = new GroupCommitWriter<int, string>(rec.Commit);

        var hold = writer.SubmitAsync(0);
        await rec.Entered.Task.WaitAsync(Patience);
        var doomed = new[] { writer.SubmitAsync(1), writer.SubmitAsync(2) };
        rec.Release.SetResult();
        await hold.WaitAsync(Patience);

        foreach (var t in doomed) Assert.Equal("disk", (await Assert.ThrowsAsync<TimeoutException>(() => t.WaitAsync(Patience))).Message);
        Assert.Equal("r3", await writer.SubmitAsync(3).WaitAsync(Patience));
    }

    [Fact]
    public async Task Batches_hold_at_most_the_set_number_of_items()
    {
        var rec = new Recorder();
        // Nine items wait behind the first, within the capacity of 16, and a limit of four splits
        // them into 4, 4 and 1 in the order they were submitted.
        var writer = new GroupCommitWriter<int, string>(rec.Commit, new GroupCommitOptions { MaxBatch = 4, QueueCapacity = 16 });
        var hold = writer.SubmitAsync(0);
        await rec.Entered.Task.WaitAsync(Patience);
        var rest = Enumerable.Range(1, 9).Select(i => writer.SubmitAsync(i)).ToArray();
        rec.Release.SetResult();

        await Task.WhenAll(rest).WaitAsync(Patience);
        await writer.DisposeAsync();

        Assert.Equal([[0], [1, 2, 3, 4], [5, 6, 7, 8], [9]], rec.Batches);
    }

    [Fact]
    public async Task Stopping_commits_what_is_queued_and_refuses_what_comes_after()
    {
        var committed = new List<int>();
        var writer = new GroupCommitWriter<int>((items, _) =>
        {
            committed.AddRange(items);
            return Task.CompletedTask;
        });
        // How the hundred items fall into batches is left open; only their overall order and
        // completeness are checked.
        var queued = Enumerable.Range(0, 100).Select(i => writer.SubmitAsync(i)).ToArray();

        await writer.DisposeAsync();

        await Task.WhenAll(queued);
        Assert.Equal(Enumerable.Range(0, 100), committed);
        await Assert.ThrowsAsync<InvalidOperationException>(() => writer.SubmitAsync(100));
    }

    // Holds the writer in a commit of one item while `count` more queue behind it, then lets it go:
    // the writer's last batch then held `count` items.
    private static async Task AfterABatchOfAsync(GroupCommitWriter<int, string> writer, Recorder rec, int count)
    {
        // Needs a fresh Recorder, whose Entered has not completed yet. Release stays completed
        // afterwards, so the calling test's later commits are not held. A count of 4 gives the
        // batches [100] and [101, 102, 103, 104].
        var hold = writer.SubmitAsync(100);
        await rec.Entered.Task.WaitAsync(Patience);
        var group = Enumerable.Range(101, count).Select(i => writer.SubmitAsync(i)).ToArray();
        rec.Release.SetResult();
        await Task.WhenAll([hold, .. group]).WaitAsync(Patience);
    }

    [Fact]
    public async Task After_a_batch_of_several_the_writer_waits_for_as_many_before_it_commits()
    {
        var rec = new Recorder();
        // An hour is far beyond Patience, so the test can pass only if the fourth item ends the
        // wait, not the linger running out.
        await using var writer = new GroupCommitWriter<int, string>(rec.Commit, new GroupCommitOptions { MaxLinger = TimeSpan.FromHours(1) });
        await AfterABatchOfAsync(writer, rec, 4);

        var first = Enumerable.Range(0, 3).Select(i => writer.SubmitAsync(i)).ToArray();
        // Commits are no longer held here, so three items still unanswered after this pause show
        // that the writer itself is holding them back.
        await Task.Delay(300);
        Assert.All(first, t => Assert.False(t.IsCompleted));
        var fourth = writer.SubmitAsync(3);

        Assert.Equal(["r0", "r1", "r2", "r3"], await Task.WhenAll([.. first, fourth]).WaitAsync(Patience));
        Assert.Equal([0, 1, 2, 3], rec.Batches[^1]);
    }

    [Theory]
    [InlineData(1, 3600_000)] // after a batch of one: no waiting at all, however long the linger
    [InlineData(4, 0)] // no linger set
    [InlineData(4, 50)] // fewer come back than the batch held: committed once the linger is up
    public async Task The_writer_does_not_wait_past_its_linger_nor_when_there_is_nothing_to_wait_for(int lastBatch, int lingerMs)
    {
        var rec = new Recorder();
        await using var writer = new GroupCommitWriter<int, string>(rec.Commit,
            new GroupCommitOptions { MaxLinger = TimeSpan.FromMilliseconds(lingerMs) });
        await AfterABatchOfAsync(writer, rec, lastBatch);

        // For the first row, an answer within 30 seconds under a linger of an hour shows that no
        // linger took place. In the last row one item follows a batch of four, so the 50 ms have
        // to run out.
        Assert.Equal("r7", await writer.SubmitAsync(7).WaitAsync(Patience));
        Assert.Equal([7], rec.Batches[^1]);
    }

    [Fact]
    public async Task Items_that_came_in_numbers_during_the_last_commit_are_committed_at_once()
    {
        var rec = new Recorder();
        await using var writer = new GroupCommitWriter<int, string>(rec.Commit, new GroupCommitOptions { MaxLinger = TimeSpan.FromHours(1) });
        var hold = writer.SubmitAsync(100);
        await rec.Entered.Task.WaitAsync(Patience);
        var group = Enumerable.Range(101, 4).Select(i => writer.SubmitAsync(i)).ToArray();
        var firstRelease = rec.Release;
        rec.Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both signals are renewed before the first commit is let go, so that the batch of four is
        // held in turn and items 7 and 8 arrive while it runs.
        rec.Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        firstRelease.SetResult();
        await rec.Entered.Task.WaitAsync(Patience);
        // Half as many as the batch being committed: a steady stream, not callers coming back.
        var during = new[] { writer.SubmitAsync(7), writer.SubmitAsync(8) };
        rec.Release.SetResult();

        // Two waiting items after a batch of four must not start the linger, which would outlast
        // Patience by far.
        Assert.Equal(["r7", "r8"], await Task.WhenAll(during).WaitAsync(Patience));
        Assert.Equal([7, 8], rec.Batches[^1]);
    }

    [Fact]
    public async Task Stopping_cuts_a_linger_short_and_commits_what_waits()
    {
        var rec = new Recorder();
        var writer = new GroupCommitWriter<int, string>(rec.Commit, new GroupCommitOptions { MaxLinger = TimeSpan.FromHours(1) });
        await AfterABatchOfAsync(writer, rec, 4);
        // One item after a batch of four would wait up to an hour for three more; disposal has to
        // end that wait and still commit it.
        var lone = writer.SubmitAsync(7);

        await writer.DisposeAsync().AsTask().WaitAsync(Patience);

        Assert.Equal("r7", await lone.WaitAsync(Patience));
    }
}
