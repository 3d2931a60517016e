using System.Threading.Channels;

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
/// The commit function runs on the writer's own loop, one batch at a time, so it may keep state
/// (an open connection, prepared commands) without locking. It must return one result per item, in
/// order. A caller that stops waiting (its token cancelled) does not take its item back: the item may
/// still be committed, but the caller was never told it was.
/// </remarks>
public class GroupCommitWriter<TItem, TResult> : IAsyncDisposable
{
    private readonly Channel<Pending> _queue;
    private readonly Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> _commit;
    private readonly int _maxBatch;
    private readonly CancellationTokenSource _abort = new();
    private readonly Task _loop;

    public GroupCommitWriter(Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> commit, GroupCommitOptions? options = null)
    {
        options ??= new GroupCommitOptions();
        if (options.MaxBatch < 1) throw new ArgumentOutOfRangeException(nameof(options), "MaxBatch must be at least 1.");
        if (options.QueueCapacity < options.MaxBatch)
            throw new ArgumentOutOfRangeException(nameof(options), "QueueCapacity must be at least MaxBatch.");
        _commit = commit;
        _maxBatch = options.MaxBatch;
        // Bounded, so that a storage slower than the arrivals makes callers wait instead of filling memory.
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(options.QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Number of batches committed so far (for tests and diagnostics).</summary>
    public long BatchesCommitted => Interlocked.Read(ref _batches);
    private long _batches;

    /// <summary>
    /// Queues the item and completes once it is committed, with its result; throws what the commit
    /// threw when its batch failed, and <see cref="InvalidOperationException"/> once the writer has stopped.
    /// </summary>
    public async Task<TResult> SubmitAsync(TItem item, CancellationToken ct = default)
    {
        // Continuations run off the writer's loop, so that answering callers never delays the next batch.
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = new Pending(item, done);
        if (!_queue.Writer.TryWrite(pending))
        {
            try
            {
                await _queue.Writer.WriteAsync(pending, ct);
            }
            catch (ChannelClosedException)
            {
                throw new InvalidOperationException("The writer has stopped.");
            }
        }
        return await done.Task.WaitAsync(ct);
    }

    private async Task RunAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<Pending>(_maxBatch);
        var items = new List<TItem>(_maxBatch);
        try
        {
            while (await reader.WaitToReadAsync(_abort.Token))
            {
                batch.Clear();
                items.Clear();
                while (batch.Count < _maxBatch && reader.TryRead(out var p))
                {
                    batch.Add(p);
                    items.Add(p.Item);
                }
                if (batch.Count == 0) continue;

                TResult[] results;
                try
                {
                    results = await _commit(items, _abort.Token);
                    if (results.Length != batch.Count)
                        throw new InvalidOperationException(
                            $"The commit returned {results.Length} results for a batch of {batch.Count} items.");
                }
                catch (Exception e)
                {
                    foreach (var p in batch) p.Done.TrySetException(e);
                    continue;
                }
                Interlocked.Increment(ref _batches);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
        }
        // Aborted: whatever is still queued was never committed.
        var stopped = new InvalidOperationException("The writer has stopped.");
        foreach (var p in batch) p.Done.TrySetException(stopped);
        while (reader.TryRead(out var left)) left.Done.TrySetException(stopped);
    }

    /// <summary>Takes no more items, commits those already queued, and waits for the writer to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops at once: the batch being committed is told to cancel and queued items fail.</summary>
    public async Task AbortAsync()
    {
        _queue.Writer.TryComplete();
        await _abort.CancelAsync();
        await _loop;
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
}
