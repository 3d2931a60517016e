using System.Reflection;

namespace Updrift.Ecs;

/// <summary>
/// An ordered group of systems over one world: run systems run in the order added, one-frame
/// removal steps run where they were registered, and named run systems can be switched off.
/// </summary>
public sealed class EcsSystems
{
    private readonly List<IEcsSystem> _all = new();
    private readonly List<IEcsRunSystem> _run = new();
    private readonly List<bool> _runActive = new();
    private readonly Dictionary<string, int> _named = new();
    private readonly List<object> _injected = new();
    private bool _initialized;
    private bool _destroyed;

    public EcsSystems(EcsWorld world, string? name = null)
    {
        World = world;
        Name = name;
    }

    public EcsWorld World { get; }
    public string? Name { get; }
    public IReadOnlyList<IEcsSystem> AllSystems => _all;
    public IReadOnlyList<IEcsRunSystem> RunSystems => _run;

    /// <summary>
    /// Called with an exception a run step threw; the run goes on with the next step. When unset,
    /// the exception propagates and ends the run.
    /// </summary>
    public Action<Exception>? OnRunException { get; set; }

    /// <summary>Adds a system; a name makes its run step switchable.</summary>
    public EcsSystems Add(IEcsSystem system, string? namedRunSystem = null)
    {
        CheckNotInitialized();
        if (namedRunSystem != null)
        {
            if (system is not IEcsRunSystem)
                throw new ArgumentException($"'{namedRunSystem}': only a run system can be added under a name", nameof(namedRunSystem));
            if (_named.ContainsKey(namedRunSystem))
                throw new ArgumentException($"a run system named '{namedRunSystem}' is already in the group", nameof(namedRunSystem));
        }
        _all.Add(system);
        if (system is IEcsRunSystem run)
        {
            if (namedRunSystem != null) _named[namedRunSystem] = _run.Count;
            _run.Add(run);
            _runActive.Add(true);
        }
        return this;
    }

    /// <summary>Appends a step that removes T from every entity, after the systems added so far.</summary>
    public EcsSystems OneFrame<T>() where T : struct
    {
        CheckNotInitialized();
        return Add(new RemoveOneFrame<T>());
    }

    /// <summary>Offers an object for injection into fields of a matching type.</summary>
    public EcsSystems Inject(object service)
    {
        _injected.Add(service);
        return this;
    }

    /// <summary>Injects the world, filters and services, then runs each init step in order.</summary>
    public void Init()
    {
        CheckNotInitialized();
        _initialized = true;
        foreach (var s in _all) InjectInto(s);
        foreach (var s in _all)
            if (s is IEcsInitSystem init) init.Init();
    }

    public void Run()
    {
        if (_destroyed) throw new InvalidOperationException("the systems group has been destroyed");
        if (!_initialized) throw new InvalidOperationException("the systems group is not initialised");
        var handler = OnRunException;
        for (int i = 0; i < _run.Count; i++)
        {
            if (!_runActive[i]) continue;
            if (handler == null) { _run[i].Run(); continue; }
            try { _run[i].Run(); }
            catch (Exception e) { handler(e); }
        }
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        for (int i = _all.Count - 1; i >= 0; i--)
            if (_all[i] is IEcsDestroySystem d) d.Destroy();
    }

    public bool IsDestroyed => _destroyed;

    /// <summary>The index of the run system added under this name, or -1.</summary>
    public int FindRunSystem(string name) => _named.TryGetValue(name, out var i) ? i : -1;

    public void SetRunSystemActive(int index, bool active) => _runActive[index] = active;

    public bool IsRunSystemActive(int index) => _runActive[index];

    private void InjectInto(IEcsSystem system)
    {
        for (var t = system.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are filled too: a system may declare its filters readonly.
                if (f.IsStatic) continue;
                var ft = f.FieldType;
                if (ft == typeof(EcsWorld)) { f.SetValue(system, World); continue; }
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(EcsFilter<>))
                {
                    f.SetValue(system, World.GetFilterUntyped(ft.GetGenericArguments()[0]));
                    continue;
                }
                foreach (var s in _injected)
                    if (ft.IsInstanceOfType(s)) { f.SetValue(system, s); break; }
            }
        }
    }

    private void CheckNotInitialized()
    {
        if (_initialized) throw new InvalidOperationException("the systems group is already initialised");
    }

    private sealed class RemoveOneFrame<T> : IEcsRunSystem, IEcsOneFrameRemoval where T : struct
    {
        private EcsFilter<T> _filter = null!;

        public Type ComponentType => typeof(T);

        public void Run()
        {
            var pool = _filter.Pool;
            for (int i = _filter.Count - 1; i >= 0; i--) pool.Remove(_filter.GetEntity(i));
        }
    }
}
