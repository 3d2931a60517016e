namespace Updrift.Ecs;

public abstract class EcsPoolBase
{
    internal abstract bool Has(int entity);
    internal abstract void Del(int entity);
    internal abstract void Resize(int capacity);
}

/// <summary>The components of one type. Tag types (<see cref="IEcsTag"/>) keep no data.</summary>
public sealed class EcsPool<T> : EcsPoolBase where T : struct
{
    private readonly EcsWorld _world;
    private T[] _data;
    private bool[] _has;
    private readonly bool _isTag;
    internal EcsFilter<T>? Filter;

    internal EcsPool(EcsWorld world, int id)
    {
        _world = world;
        Id = id;
        _isTag = typeof(IEcsTag).IsAssignableFrom(typeof(T));
        _has = new bool[world.Capacity];
        _data = _isTag ? new T[1] : new T[world.Capacity];
    }

    public int Id { get; }
    public bool IsTag => _isTag;

    /// <summary>Adds the component and returns it for writing; for a tag only marks the entity.</summary>
    public ref T Add(int entity)
    {
        _world.CheckEntity(entity);
        if (_has[entity]) throw new InvalidOperationException($"entity {entity} already has {typeof(T).Name}");
        _has[entity] = true;
        _world.OnComponentAdded(entity);
        Filter?.OnAdded(entity);
        if (_isTag) return ref Scratch();
        _data[entity] = default;
        return ref _data[entity];
    }

    public void Add(int entity, in T value)
    {
        ref var slot = ref Add(entity);
        if (!_isTag) slot = value;
    }

    public ref T Get(int entity)
    {
        if (!Has(entity)) throw new InvalidOperationException($"entity {entity} has no {typeof(T).Name}");
        return ref _isTag ? ref Scratch() : ref _data[entity];
    }

    // Tags share one scratch slot that is cleared on every hand-out, so nothing written to it is kept.
    private ref T Scratch()
    {
        _data[0] = default;
        return ref _data[0];
    }

    internal override bool Has(int entity) => entity >= 0 && entity < _has.Length && _has[entity];

    public bool Contains(int entity) => Has(entity);

    /// <summary>Removes the component; an entity left with none is destroyed.</summary>
    internal override void Del(int entity)
    {
        if (!Has(entity)) return;
        _has[entity] = false;
        if (!_isTag) _data[entity] = default;
        Filter?.OnRemoved(entity);
        _world.OnComponentRemoved(entity);
    }

    public void Remove(int entity) => Del(entity);

    internal override void Resize(int capacity)
    {
        Array.Resize(ref _has, capacity);
        if (!_isTag) Array.Resize(ref _data, capacity);
    }
}
