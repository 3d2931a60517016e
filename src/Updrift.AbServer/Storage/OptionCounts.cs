namespace Updrift.AbServer.Storage;

/// <summary>
/// The counts as last read from or committed to the storage, with the least-counted option worked out
/// once, so that an assignment is answered without touching the storage. Snapshots are immutable and
/// replaced whole; a snapshot from a read that started before the one already in place is dropped, so
/// a slow read never puts older counts back over newer ones.
/// </summary>
internal sealed class OptionCounts
{
    private readonly int[] _options;
    private readonly Dictionary<int, int> _index;
    private Snapshot? _current;
    private long _readSeq;
    private volatile bool _faulted = true;

    public OptionCounts(IReadOnlyList<int> options)
    {
        _options = [.. options.Order()];
        _index = [];
        for (int i = 0; i < _options.Length; i++) _index[_options[i]] = i;
    }

    /// <summary>The configured options in ascending order, as <see cref="Snapshot.Counts"/> holds them.</summary>
    public IReadOnlyList<int> Options => _options;

    /// <summary>
    /// True until a first snapshot is in, and from a failed access to the storage until the next good
    /// one: the counts in memory may then be wrong, so assignments go to the storage.
    /// </summary>
    public bool IsFaulted => _faulted;

    /// <summary>The snapshot in place, or null before the first.</summary>
    public Snapshot? Current => Volatile.Read(ref _current);

    /// <summary>Call right before a read of the counts starts; pass the ticket to <see cref="Apply"/>.</summary>
    public long BeginRead() => Interlocked.Increment(ref _readSeq);

    public void MarkFaulted() => _faulted = true;

    /// <summary>Puts in the counts read with the ticket, unless a later read is already in place.</summary>
    public Snapshot Apply(long ticket, IEnumerable<KeyValuePair<int, long>> counts)
    {
        var values = new long[_options.Length];
        foreach (var (id, n) in counts)
            if (_index.TryGetValue(id, out int i)) values[i] = n;
        var next = new Snapshot(ticket, values, MinOf(values), Environment.TickCount64);
        while (true)
        {
            var seen = Volatile.Read(ref _current);
            if (seen != null && seen.Ticket > ticket) return seen;
            if (Interlocked.CompareExchange(ref _current, next, seen) == seen) break;
        }
        _faulted = false;
        return next;
    }

    // Ties go to the lowest id: the options are in ascending order.
    private int MinOf(long[] values)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++) if (values[i] < values[best]) best = i;
        return _options[best];
    }

    /// <summary>
    /// How many increments each option gets in the batch, by ascending id: instances sharing a table
    /// then take its row locks in the same order and never deadlock.
    /// </summary>
    public static SortedDictionary<int, long> Tally(IReadOnlyList<int> ids)
    {
        var n = new SortedDictionary<int, long>();
        foreach (int id in ids) n[id] = n.GetValueOrDefault(id) + 1;
        return n;
    }

    /// <summary>Each increment's count as if the batch had been applied one by one, in order.</summary>
    public static long[] CountsAfterEach(IReadOnlyList<int> ids, IEnumerable<KeyValuePair<int, long>> stored)
    {
        var running = new Dictionary<int, long>();
        foreach (var (id, n) in stored) running[id] = n;
        var results = new long[ids.Count];
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            long now = running.GetValueOrDefault(ids[i]);
            results[i] = now;
            running[ids[i]] = now - 1;
        }
        return results;
    }

    public sealed record Snapshot(long Ticket, long[] Counts, int MinOptId, long TakenAtMs);
}
