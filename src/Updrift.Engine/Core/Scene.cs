namespace Updrift.Engine;

/// <summary>
/// One loaded scene: its root objects in authored order, the lifecycle dispatch and the routine
/// runner. The host drives it frame by frame (see <see cref="EngineHost"/>).
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private Behaviour[] _ordered = Array.Empty<Behaviour>();
    private bool _orderDirty = true;
    /// <summary>Some behaviour may have become due for its start since the last pass looked (see RunStarts).</summary>
    private bool _startsDue = true;
    private TypeIndex? _typeIndex;

    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineRunner();
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public RoutineRunner Routines { get; }

    /// <summary>Fixed-step physics, stepped once per fixed step after the fixed updates.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>UI pointer events, dispatched right after the pointer is sampled.</summary>
    public IPointerDispatcher? PointerDispatcher { get; set; }

    /// <summary>Extra per-frame work that is no behaviour (audio clocks, particles...).</summary>
    public List<IFrameTicker> Tickers { get; } = new();

    public SceneObject CreateRoot(string name)
    {
        var o = new SceneObject(name);
        AddRoot(o);
        return o;
    }

    public void AddRoot(SceneObject o)
    {
        if (o.Scene == this && o.Parent == null && _roots.Contains(o)) return;
        o.DetachFromParent();
        _roots.Add(o);
        MarkOrderDirty();
        Attach(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o)) MarkOrderDirty();
    }

    internal void InsertRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        MarkOrderDirty();
    }

    /// <summary>Brings an object and its children into this scene; active ones come alive, parents first.</summary>
    internal void Attach(SceneObject o)
    {
        SetScene(o, this);
        MarkOrderDirty();
        if (IsLoaded && o.ActiveInHierarchy) Walk(o, true);
    }

    private static void SetScene(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Children) SetScene(c, scene);
    }

    internal void MarkOrderDirty()
    {
        _orderDirty = true;
        _startsDue = true;
    }

    /// <summary>Every behaviour in scene order: roots in order, each object before its children.</summary>
    public Behaviour[] Ordered
    {
        get
        {
            if (_orderDirty)
            {
                var list = new List<Behaviour>(_ordered.Length + 16);
                foreach (var r in _roots) Collect(r, list);
                _ordered = list.ToArray();
                _orderDirty = false;
            }
            return _ordered;
        }
    }

    private static void Collect(SceneObject o, List<Behaviour> list)
    {
        list.AddRange(o.Behaviours);
        foreach (var c in o.Children) Collect(c, list);
    }

    /// <summary>Runs OnCreate and OnEnable of every active behaviour, in scene order.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        foreach (var b in Ordered)
            if (b.Object.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Destroys every object: OnDisable and OnDestroy of each behaviour, in scene order.</summary>
    public void Unload()
    {
        if (!IsLoaded) return;
        foreach (var b in Ordered) Disable(b);
        foreach (var b in Ordered)
        {
            if (b.Created && !b.Destroyed) Invoke(b, Hook.Destroy);
            b.Destroyed = true;
        }
        Routines.Clear();
        IsLoaded = false;
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        MarkOrderDirty();
        if (b.Destroyed) return;
        if (IsLoaded && b.Object.ActiveInHierarchy) Activate(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsLoaded || b.Destroyed || !b.Object.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Disable(b);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        if (!IsLoaded) return;
        if (!active) Routines.StopAllInSubtree(root);
        Walk(root, active);
    }

    // By index: a foreach over the read-only lists would box their enumerators at every
    // activation, and screens and the villain are switched on and off all through a session.
    private void Walk(SceneObject o, bool active)
    {
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (active) Activate(b);
            else Disable(b);
        }
        // A child that is itself inactive does not change state with its parent.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Walk(children[i], active);
    }

    private void Activate(Behaviour b)
    {
        // Only here does a behaviour become created, enabled and active: due for its start.
        _startsDue = true;
        if (b.Destroyed) return;
        if (!b.Created) { b.Created = true; Invoke(b, Hook.Create); }
        if (b.Enabled && !b.EnabledCalled && b.Object.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Invoke(b, Hook.Enable);
        }
    }

    private static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Invoke(b, Hook.Disable);
    }

    /// <summary>
    /// Destroys an object and its children: OnDisable and OnDestroy of each behaviour, its routines
    /// stop, and it leaves the scene. Behaviours already passed in this frame's phase get no more calls.
    /// </summary>
    public void Destroy(SceneObject o)
    {
        if (o.Scene != this) return;
        var list = new List<Behaviour>();
        Collect(o, list);
        if (IsLoaded)
        {
            foreach (var b in list) Disable(b);
            foreach (var b in list)
                if (b.Created && !b.Destroyed) { b.Destroyed = true; Invoke(b, Hook.Destroy); }
            Routines.StopAllInSubtree(o);
        }
        foreach (var b in list) b.Destroyed = true;
        if (o.Parent == null) _roots.Remove(o);
        else o.DetachFromParent();
        SetScene(o, null);
        MarkOrderDirty();
    }

    // ---- queries -------------------------------------------------------------------------

    /// <summary>The first behaviour of type T in scene order (active objects only unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in OfType<T>())
            if (includeInactive || ((Behaviour)(object)t).Object.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var t in OfType<T>())
            if (includeInactive || ((Behaviour)(object)t).Object.ActiveInHierarchy) r.Add(t);
        return r;
    }

    /// <summary>
    /// Every behaviour of type T in scene order, active or not. Picked out of the scene's behaviours
    /// once for each order (they change as objects come and go): the drawing and the overlays ask
    /// for a few types every frame, among some hundreds of behaviours.
    /// </summary>
    public ReadOnlySpan<T> OfType<T>() where T : class
    {
        var ordered = Ordered;
        // One object, replaced whole: a query from another thread sees an index or its successor, never half of one.
        var index = _typeIndex;
        if (index == null || !ReferenceEquals(index.Ordered, ordered)) index = new TypeIndex(ordered, []);
        foreach (var (type, found) in index.Types)
            if (type == typeof(T)) return (T[])found;
        var list = new List<T>();
        foreach (var b in ordered)
            if (b is T t) list.Add(t);
        var all = list.ToArray();
        _typeIndex = new TypeIndex(ordered, [.. index.Types, (typeof(T), all)]);
        return all;
    }

    private sealed record TypeIndex(Behaviour[] Ordered, (Type Type, Array Found)[] Types);

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- per-frame dispatch ------------------------------------------------------------

    internal enum Hook { Create, Start, Enable, Disable, Update, FixedUpdate, LateUpdate, Destroy, Quit, Pause, Resume }

    internal void RunStarts()
    {
        // Most frames nothing new has come alive: no pass over every behaviour then.
        if (!_startsDue) return;
        _startsDue = false;
        var arr = Ordered;
        for (int i = 0; i < arr.Length; i++)
        {
            var b = arr[i];
            if (!b.Started && b.Created && b.IsActiveAndEnabled)
            {
                b.Started = true;
                Invoke(b, Hook.Start);
            }
        }
    }

    internal void RunPhase(Hook hook)
    {
        var arr = Ordered;
        for (int i = 0; i < arr.Length; i++)
        {
            var b = arr[i];
            if (b.Started && b.IsActiveAndEnabled) Invoke(b, hook);
        }
    }

    internal void Broadcast(Hook hook)
    {
        var arr = Ordered;
        for (int i = 0; i < arr.Length; i++)
        {
            var b = arr[i];
            if (b.Created && !b.Destroyed && b.Object.ActiveInHierarchy) Invoke(b, hook);
        }
    }

    internal static void Invoke(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: b.OnCreate(); break;
                case Hook.Start: b.OnStart(); break;
                case Hook.Enable: b.OnEnable(); break;
                case Hook.Disable: b.OnDisable(); break;
                case Hook.Update: b.OnUpdate(); break;
                case Hook.FixedUpdate: b.OnFixedUpdate(); break;
                case Hook.LateUpdate: b.OnLateUpdate(); break;
                case Hook.Destroy: b.OnDestroy(); break;
                case Hook.Quit: b.OnApplicationQuit(); break;
                case Hook.Pause: b.OnApplicationPause(true); break;
                case Hook.Resume: b.OnApplicationPause(false); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static void DeliverTrigger(SceneObject target, Collider other) => DeliverContact(target, other, true);

    public static void DeliverCollision(SceneObject target, Collider other) => DeliverContact(target, other, false);

    /// <summary>Delivers a trigger entry or a collision to every active behaviour of an object, each call guarded.</summary>
    internal static void DeliverContact(SceneObject target, Collider other, bool trigger)
    {
        // By index: a handler may add a behaviour, and no enumerator is boxed per contact.
        var list = target.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (trigger) b.OnTriggerEnter(other);
                else b.OnCollisionBegin(other);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A fixed-step simulation the host steps after the fixed updates.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation by dt and delivers the contacts that began in it.</summary>
    void Step(float dt);
}

/// <summary>Turns this frame's pointer into UI events (down, up, click) on the element under it.</summary>
public interface IPointerDispatcher
{
    void Dispatch();
}

/// <summary>Per-frame work outside the behaviours, run after the animators advance.</summary>
public interface IFrameTicker
{
    void Tick(float dt);
}
