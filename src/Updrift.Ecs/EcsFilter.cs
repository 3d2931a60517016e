namespace Updrift.Ecs;

/// <summary>
/// The live set of entities that carry one component type, in the order they got it.
/// Changes made while the filter is being iterated take effect when the iteration ends.
/// </summary>
public sealed class EcsFilter<T> where T : struct
{
    private readonly EcsPool<T> _pool;
    private int[] _entities = new int[16];
    private int _count;
    private int _locks;
    private (int Entity, bool Added)[] _delayed = new (int, bool)[16];
    private int _delayedCount;

    internal EcsFilter(EcsPool<T> pool, int entityLimit)
    {
        _pool = pool;
        pool.Filter = this;
        // A filter asked for late still holds the entities that got the type before it existed.
        for (int e = 0; e < entityLimit; e++)
            if (pool.Contains(e)) OnAdded(e);
    }

    public EcsPool<T> Pool => _pool;
    public int Count => _count;
    public bool IsEmpty => _count == 0;

    public int GetEntity(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _entities[index];
    }

    /// <summary>The component of the index-th entity (data components).</summary>
    public ref T Get(int index) => ref _pool.Get(GetEntity(index));

    public Enumerator GetEnumerator()
    {
        _locks++;
        return new Enumerator(this);
    }

    internal void OnAdded(int entity)
    {
        if (_locks > 0) { Delay(entity, true); return; }
        if (_count == _entities.Length) Array.Resize(ref _entities, _count * 2);
        _entities[_count++] = entity;
    }

    internal void OnRemoved(int entity)
    {
        if (_locks > 0) { Delay(entity, false); return; }
        for (int i = 0; i < _count; i++)
        {
            if (_entities[i] != entity) continue;
            // Keep the creation order: a handful of entities, so shifting is cheap.
            Array.Copy(_entities, i + 1, _entities, i, _count - i - 1);
            _count--;
            return;
        }
    }

    private void Delay(int entity, bool added)
    {
        if (_delayedCount == _delayed.Length) Array.Resize(ref _delayed, _delayedCount * 2);
        _delayed[_delayedCount++] = (entity, added);
    }

    private void Unlock()
    {
        if (_locks == 0) return; // a copied enumerator disposed twice
        if (--_locks > 0 || _delayedCount == 0) return;
        int n = _delayedCount;
        _delayedCount = 0;
        for (int i = 0; i < n; i++)
        {
            var (e, added) = _delayed[i];
            if (added) OnAdded(e);
            else OnRemoved(e);
        }
    }

    /// <summary>Yields the indices 0 .. Count-1 as they stood when the iteration began.</summary>
    public struct Enumerator : IDisposable
    {
        private readonly EcsFilter<T> _filter;
        private readonly int _count;
        private int _index;

        internal Enumerator(EcsFilter<T> filter)
        {
            _filter = filter;
            _count = filter._count;
            _index = -1;
        }

        public readonly int Current => _index;
        public bool MoveNext() => ++_index < _count;
        public readonly void Dispose() => _filter.Unlock();
    }
}
