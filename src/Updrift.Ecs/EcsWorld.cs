/*
 * Hands out integer entity ids and keeps, for each id, a live flag and a count of components; the
 * component data sits in one pool per type. Pools report every add and removal back here, and the
 * removal that brings a count to zero frees the id. Pools and filters are created on first request
 * and then shared. Ids index the arrays here and in the pools directly, so they all grow together.
 */
namespace Updrift.Ecs;

/// <summary>
/// A world of entities and their components. Entity ids of destroyed entities are reused.
/// An entity whose last component is removed ceases to exist.
/// </summary>
public sealed class EcsWorld
{
    private int[] _componentCounts = new int[64];
    private bool[] _alive = new bool[64];
    /// <summary>
    /// Stack of freed ids: the one freed last is reused first.
    /// </summary>
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextId;
    private int _aliveCount;
    private readonly List<EcsPoolBase> _pools = new();
    private readonly Dictionary<Type, EcsPoolBase> _poolsByType = new();
    private readonly Dictionary<Type, object> _filters = new();

    public bool IsAlive { get; private set; } = true;

    /// <summary>Number of live entities.</summary>
    public int EntitiesCount => _aliveCount;

    internal int Capacity => _alive.Length;

    public int NewEntity()
    {
        CheckAlive();
        int e;
        if (_freeCount > 0) e = _free[--_freeCount];
        else
        {
            e = _nextId++;
            if (e >= _alive.Length) Grow(e + 1);
        }
        // The new entity is alive with no components, and stays so until its first one is removed
        // again or DelEntity is called.
        _alive[e] = true;
        _componentCounts[e] = 0;
        _aliveCount++;
        return e;
    }

    public bool IsEntityAlive(int entity) => entity >= 0 && entity < _nextId && _alive[entity];

    /// <summary>Removes every component of the entity and frees its id.</summary>
    public void DelEntity(int entity)
    {
        CheckAlive();
        if (!IsEntityAlive(entity)) return;
        // Removing the last component frees the id through OnComponentRemoved, which also ends
        // this loop.
        for (int i = 0; i < _pools.Count && _componentCounts[entity] > 0; i++)
            if (_pools[i].Has(entity)) _pools[i].Del(entity);
        // Still alive here only if it had no components to begin with; freeing unconditionally
        // would push the id twice.
        if (_alive[entity]) Free(entity);
    }

    public EcsPool<T> GetPool<T>() where T : struct
    {
        CheckAlive();
        if (_poolsByType.TryGetValue(typeof(T), out var p)) return (EcsPool<T>)p;
        var pool = new EcsPool<T>(this, _pools.Count);
        _pools.Add(pool);
        _poolsByType[typeof(T)] = pool;
        return pool;
    }

    /// <summary>The live set of entities that carry T (one filter per type, shared).</summary>
    public EcsFilter<T> GetFilter<T>() where T : struct
    {
        CheckAlive();
        if (_filters.TryGetValue(typeof(T), out var f)) return (EcsFilter<T>)f;
        // _nextId bounds the ids ever issued, so the filter's initial scan finds existing
        // carriers.
        var filter = new EcsFilter<T>(GetPool<T>(), _nextId);
        _filters[typeof(T)] = filter;
        return filter;
    }

    internal object GetFilterUntyped(Type componentType)
    {
        // Found by name through reflection, so GetFilter must stay public and without overloads.
        var m = typeof(EcsWorld).GetMethod(nameof(GetFilter))!.MakeGenericMethod(componentType);
        return m.Invoke(this, null)!;
    }

    /// <summary>Discards every entity and component; the world cannot be used afterwards.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        for (int e = 0; e < _nextId; e++)
            if (_alive[e]) DelEntity(e);
        // Cleared only after the loop, because DelEntity throws on a dead world.
        IsAlive = false;
        _pools.Clear();
        _poolsByType.Clear();
        _filters.Clear();
    }

    internal void OnComponentAdded(int entity) => _componentCounts[entity]++;

    internal void OnComponentRemoved(int entity)
    {
        if (--_componentCounts[entity] == 0) Free(entity);
    }

    internal void CheckEntity(int entity)
    {
        if (!IsEntityAlive(entity)) throw new InvalidOperationException($"entity {entity} is not alive");
    }

    private void Free(int entity)
    {
        _alive[entity] = false;
        _aliveCount--;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = entity;
    }

    private void Grow(int min)
    {
        // Id 64 in arrays of 64 asks for 65 and gets 128. Component refs taken before this point
        // to the old arrays.
        int n = Math.Max(min, _alive.Length * 2);
        Array.Resize(ref _alive, n);
        Array.Resize(ref _componentCounts, n);
        foreach (var p in _pools) p.Resize(n);
    }

    private void CheckAlive()
    {
        if (!IsAlive) throw new InvalidOperationException("the world has been destroyed");
    }
}
