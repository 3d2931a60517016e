using System.Collections.Concurrent;
using System.Diagnostics;

namespace Updrift.AbServer.Storage;

/// <summary>
/// One writer for many callers. Callers hand in work items; the writer takes every item waiting when
/// it comes round (up to <see cref="GroupCommitOptions.MaxBatch"/>) and applies them with one call of
/// the commit function, which is expected to make them durable together (one transaction, one flush).
/// Each caller's task completes only once the batch holding its item has committed, with that item's
/// result, or fails with the batch's error when the commit threw. A durable write then costs one flush
/// per batch instead of one per request, and the storage sees a single writer.
/// </summary>
/// <remarks>
/// The commit function runs on the writer's own thread, one batch at a time, so it may keep state
/// (an open connection, prepared commands) without locking; it may block (a synchronous database call
/// is the cheapest there). It must return one result per item, in order. An item once queued is
/// committed even if its caller has gone (a client that hung up may have been counted without being
/// told so).
/// </remarks>
public class GroupCommitWriter<TItem, TResult> : IAsyncDisposable
{
    private readonly Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> _commit;
    private readonly int _maxBatch;
    private readonly ConcurrentQueue<Pending> _queue = new();
    private readonly SemaphoreSlim _room;
    // Spins (and yields) its longest before it sleeps: the next items mostly come within a fraction of
    // a millisecond, and waking a sleeping thread on a busy machine costs about as much as a flush.
    private readonly ManualResetEventSlim _wake = new(false, 2047);
    private readonly Lock _gate = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _closed;
    private long _batches;
    private readonly long _lingerTicks;
    // Items queued and not yet taken; never below the queue's length.
    private int _waiting;
    private readonly LingerRule _rule;
    // The rest is written and read by the writer's thread only.
    private int _lastBatch;
    // Items that came in while the last batch was committed.
    private int _cameDuringLast;
    // A running mean of a commit's length, and when the last one ended.
    private long _commitTicks;
    private long _committedAt;

    public GroupCommitWriter(Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> commit, GroupCommitOptions? options = null)
    {
        options ??= new GroupCommitOptions();
        if (options.MaxBatch < 1) throw new ArgumentOutOfRangeException(nameof(options), "MaxBatch must be at least 1.");
        if (options.QueueCapacity < options.MaxBatch)
            throw new ArgumentOutOfRangeException(nameof(options), "QueueCapacity must be at least MaxBatch.");
        _commit = commit;
        _maxBatch = options.MaxBatch;
        if (options.MaxLinger < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "MaxLinger must not be negative.");
        _lingerTicks = (long)Math.Min(options.MaxLinger.TotalSeconds * Stopwatch.Frequency, long.MaxValue / 2);
        _rule = options.Linger;
        // Bounded, so that a storage slower than the arrivals makes callers wait instead of filling memory.
        _room = new SemaphoreSlim(options.QueueCapacity, options.QueueCapacity);
        // A thread of its own: on a busy server a pool thread would have the writer wait its turn
        // behind request work at every batch, and that wait is added to every request's latency.
        new Thread(Run) { IsBackground = true, Name = options.Name }.Start();
    }

    /// <summary>Number of batches committed so far (for tests and diagnostics).</summary>
    public long BatchesCommitted => Interlocked.Read(ref _batches);

    /// <summary>
    /// Queues the item and completes once it is committed, with its result; throws what the commit
    /// threw when its batch failed, and <see cref="InvalidOperationException"/> once the writer has stopped.
    /// The token bounds only the wait for room in a full queue.
    /// </summary>
    public async Task<TResult> SubmitAsync(TItem item, CancellationToken ct = default)
    {
        if (!_room.Wait(0)) await _room.WaitAsync(ct);
        // Continuations run off the writer's thread, so that answering callers never delays the next batch.
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_closed)
            {
                _room.Release();
                throw new InvalidOperationException("The writer has stopped.");
            }
            Interlocked.Increment(ref _waiting);
            _queue.Enqueue(new Pending(item, done));
        }
        _wake.Set();
        // Not cut short by the token: the commit is under way and ends soon; a wrapper task here
        // would cost every caller one more hop through the thread pool.
        return await done.Task;
    }

    private void Run()
    {
        var batch = new List<Pending>(_maxBatch);
        var items = new List<TItem>(_maxBatch);
        try
        {
            while (true)
            {
                _wake.Wait();
                // Reset before draining: an item queued from here on sets the event again.
                _wake.Reset();
                while (true)
                {
                    Linger();
                    batch.Clear();
                    items.Clear();
                    while (batch.Count < _maxBatch && _queue.TryDequeue(out var p))
                    {
                        batch.Add(p);
                        items.Add(p.Item);
                    }
                    if (batch.Count == 0) break;
                    Interlocked.Add(ref _waiting, -batch.Count);
                    _lastBatch = batch.Count;
                    _room.Release(batch.Count);
                    long start = Stopwatch.GetTimestamp();
                    Commit(batch, items);
                    _committedAt = Stopwatch.GetTimestamp();
                    long took = _committedAt - start;
                    _commitTicks = _commitTicks == 0 ? took : (_commitTicks * 7 + took) / 8;
                    _cameDuringLast = Volatile.Read(ref _waiting);
                }
                lock (_gate) if (_closed && _queue.IsEmpty) break;
            }
        }
        finally
        {
            _finished.TrySetResult();
        }
    }

    // Callers answered together come back together, but not at the same instant: the first few back
    // would otherwise be committed (and flushed) alone, and those right behind them would wait for
    // that whole flush before their own began, so that the callers split into two groups taking
    // turns at the disk. So the writer may wait a moment, spinning, for the callers it has just
    // answered (see <see cref="LingerRule"/> for when), and commits with fewer only when the moment
    // is up. Never with no linger set.
    private void Linger()
    {
        if (_lingerTicks <= 0 || Volatile.Read(ref _waiting) == 0) return;
        int want = Math.Min(_lastBatch, _maxBatch);
        long now = Stopwatch.GetTimestamp(), bound = _lingerTicks;
        if (_rule == LingerRule.WhenFewCameDuringCommit)
        {
            if (want <= 1 || 2 * _cameDuringLast >= want) return;
        }
        else
        {
            // Those just answered are expected back beside those that came during the commit: waiting
            // for them even when the queue already holds as many as the batch did is what merges two
            // groups taking turns back into one. Callers answered longer ago than a few commits are
            // not about to come back, and none is held longer than half a typical commit.
            want = (int)Math.Min(_maxBatch, (long)_cameDuringLast + _lastBatch);
            bound = Math.Min(bound, _commitTicks / 2);
            if (bound <= 0 || now - _committedAt > 4 * _commitTicks) return;
        }
        long until = now + bound;
        var spin = new SpinWait();
        while (Volatile.Read(ref _waiting) < want && Stopwatch.GetTimestamp() < until)
        {
            if (Volatile.Read(ref _closed)) return;
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    private void Commit(List<Pending> batch, List<TItem> items)
    {
        TResult[] results;
        try
        {
            results = _commit(items, CancellationToken.None).GetAwaiter().GetResult();
            if (results.Length != batch.Count)
                throw new InvalidOperationException($"The commit returned {results.Length} results for a batch of {batch.Count} items.");
        }
        catch (Exception e)
        {
            foreach (var p in batch) p.Done.TrySetException(e);
            return;
        }
        Interlocked.Increment(ref _batches);
        for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
    }

    /// <summary>Takes no more items, commits those already queued, and waits for the writer to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_gate) _closed = true;
        _wake.Set();
        await _finished.Task;
        GC.SuppressFinalize(this);
    }

    private readonly record struct Pending(TItem Item, TaskCompletionSource<TResult> Done);
}

/// <summary>A group-commit writer whose items have no result of their own: callers only learn that they were committed.</summary>
public sealed class GroupCommitWriter<TItem>(Func<IReadOnlyList<TItem>, CancellationToken, Task> commit, GroupCommitOptions? options = null)
    : GroupCommitWriter<TItem, bool>(async (items, ct) =>
    {
        await commit(items, ct);
        return new bool[items.Count];
    }, options)
{
    /// <summary>Queues the item and completes once it is committed; see the base class.</summary>
    public new Task SubmitAsync(TItem item, CancellationToken ct = default) => base.SubmitAsync(item, ct);
}

public sealed class GroupCommitOptions
{
    /// <summary>The most items in one commit.</summary>
    public int MaxBatch { get; init; } = 4096;

    /// <summary>The most items waiting; callers beyond it wait for room.</summary>
    public int QueueCapacity { get; init; } = 65536;

    /// <summary>
    /// How long the writer may wait, after a batch of several items, for as many to gather before it
    /// commits the next (zero: never waits). Worth about the time callers take to come back with
    /// their next item; the writer spins meanwhile, so keep it under a millisecond.
    /// </summary>
    public TimeSpan MaxLinger { get; init; } = TimeSpan.Zero;

    /// <summary>When the writer lingers (with <see cref="MaxLinger"/> set).</summary>
    public LingerRule Linger { get; init; } = LingerRule.WhenFewCameDuringCommit;

    /// <summary>The writer thread's name, for debuggers and thread dumps.</summary>
    public string Name { get; init; } = "group-commit writer";
}

/// <summary>When a group-commit writer waits for the callers it has just answered.</summary>
public enum LingerRule
{
    /// <summary>
    /// Only after a batch of several during whose commit few new items came (the sign of callers
    /// waiting on that commit), for as many as that batch held. Items that come in at a steady pace,
    /// many during each commit, are never held back. Suits a local disk, where a flush is short.
    /// </summary>
    WhenFewCameDuringCommit,

    /// <summary>
    /// After every batch, for as many as came during its commit plus those it answered, at most half
    /// a typical commit. Also merges two equal groups that have fallen into taking turns, at the cost
    /// of holding callers that arrive at a steady pace that long. Suits a database over the network,
    /// where a commit is a round trip and a flush whatever its size.
    /// </summary>
    ForAnsweredCallers,
}
