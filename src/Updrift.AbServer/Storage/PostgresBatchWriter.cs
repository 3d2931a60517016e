using System.Collections.Concurrent;
using System.Diagnostics;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Group commit for a database reached over the network, where a commit costs a round trip and a
/// flush of the log whatever its size: callers queue items, one writer thread takes the items waiting
/// and commits them with one call of the commit function (one transaction), and each caller's task
/// completes only once its batch has committed, with that item's result, or fails with the batch's error.
/// </summary>
/// <remarks>
/// Unlike a writer that takes whatever is there the moment it comes round, this one waits a little for
/// the callers it has just answered: clients answered together send again together, and committing
/// the first one or two of them at once splits them into groups that then each wait for the other's
/// commit, doubling everyone's wait. So after a commit the writer expects as many items as were then
/// queued plus those it just answered, and spins until that many are waiting, for at most half a
/// typical commit (and never more than the configured bound). That is also the most that callers
/// arriving at a steady pace, who do not come back, are held; a caller on a quiet server, whose last
/// batch was long ago, is not held at all.
/// The commit function runs on the writer's thread, one batch at a time, so it may keep an open
/// connection and prepared commands without locking, and block. An item once queued is committed even
/// if its caller has gone.
/// </remarks>
internal sealed class PostgresBatchWriter<TItem, TResult> : IAsyncDisposable
{
    private readonly Func<IReadOnlyList<TItem>, TResult[]> _commit;
    private readonly int _maxBatch;
    private readonly long _gatherTicks;
    private readonly ConcurrentQueue<Pending> _queue = new();
    private readonly SemaphoreSlim _room;
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Lock _gate = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _closed;
    private long _batches;

    // Written and read by the writer's thread only.
    private long _commitTicks;
    private long _committedAt;
    private int _expected;

    /// <param name="commit">Commits one batch; returns one result per item, in order.</param>
    /// <param name="gather">The longest the writer waits for the callers it has just answered.</param>
    public PostgresBatchWriter(Func<IReadOnlyList<TItem>, TResult[]> commit, TimeSpan gather,
        int maxBatch = 4096, int queueCapacity = 65536, string name = "postgres writer")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueCapacity, maxBatch);
        _commit = commit;
        _maxBatch = maxBatch;
        _gatherTicks = (long)(gather.TotalSeconds * Stopwatch.Frequency);
        // Bounded, so that a storage slower than the arrivals makes callers wait instead of filling memory.
        _room = new SemaphoreSlim(queueCapacity, queueCapacity);
        // A thread of its own: a pool thread would have the writer wait its turn behind request work
        // at every batch, and that wait is added to every request's latency.
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    /// <summary>Number of batches committed so far (for tests and diagnostics).</summary>
    public long BatchesCommitted => Interlocked.Read(ref _batches);

    /// <summary>
    /// Queues the item and completes once it is committed, with its result; throws what the commit
    /// threw when its batch failed, and <see cref="InvalidOperationException"/> once the writer has
    /// stopped. The token bounds only the wait for room in a full queue.
    /// </summary>
    public async Task<TResult> SubmitAsync(TItem item, CancellationToken ct = default)
    {
        if (!_room.Wait(0)) await _room.WaitAsync(ct);
        // Continuations off the writer's thread, so that answering callers never delays the next batch.
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_closed)
            {
                _room.Release();
                throw new InvalidOperationException("The writer has stopped.");
            }
            _queue.Enqueue(new Pending(item, done));
        }
        _wake.Set();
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
                while (!_queue.IsEmpty)
                {
                    Gather();
                    batch.Clear();
                    items.Clear();
                    while (batch.Count < _maxBatch && _queue.TryDequeue(out var p))
                    {
                        batch.Add(p);
                        items.Add(p.Item);
                    }
                    _room.Release(batch.Count);
                    long start = Stopwatch.GetTimestamp();
                    Commit(batch, items);
                    _committedAt = Stopwatch.GetTimestamp();
                    long took = _committedAt - start;
                    _commitTicks = _commitTicks == 0 ? took : (_commitTicks * 7 + took) / 8;
                    // Those just answered are expected back, beside those that came during the commit:
                    // waiting for them even when the queue already holds as many as the batch did is
                    // what merges two groups taking turns back into one.
                    _expected = Math.Min(_maxBatch, _queue.Count + batch.Count);
                }
                lock (_gate) if (_closed && _queue.IsEmpty) break;
            }
        }
        finally
        {
            _finished.TrySetResult();
        }
    }

    private void Gather()
    {
        long now = Stopwatch.GetTimestamp();
        long bound = Math.Min(_gatherTicks, _commitTicks / 2);
        // Callers answered longer ago than a few commits are not about to come back.
        if (bound <= 0 || now - _committedAt > 4 * _commitTicks || _queue.Count >= _expected) return;
        long until = now + bound;
        var spin = new SpinWait();
        while (_queue.Count < _expected && Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
    }

    private void Commit(List<Pending> batch, List<TItem> items)
    {
        TResult[] results;
        try
        {
            results = _commit(items);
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
    }

    private readonly record struct Pending(TItem Item, TaskCompletionSource<TResult> Done);
}
