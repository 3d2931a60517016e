using System.Collections;

namespace Updrift.Engine;

/// <summary>A node of the scene: a name, a transform, behaviours, children and an active flag.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Free-form tag (the physics reads a collider's tag, which defaults to its object's).</summary>
    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Bumped whenever an object's active flag or parent changes, in any scene. The engine asks
    /// every behaviour's object several times a frame whether it is active in the hierarchy; the
    /// answer is kept with the count it was worked out at, so that it walks up only after a change.
    /// </summary>
    private static long s_hierarchyChanges;
    /// <summary>The count the kept answer is for, times two, plus one when the object was active: one word, read at once.</summary>
    private long _activeStamp = -1;

    private static void HierarchyChanged() => Interlocked.Increment(ref s_hierarchyChanges);

    public bool ActiveInHierarchy
    {
        get
        {
            long changes = Volatile.Read(ref s_hierarchyChanges);
            long stamp = _activeStamp;
            if (stamp >> 1 == changes) return (stamp & 1) != 0;
            bool active = _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
            _activeStamp = changes << 1 | (active ? 1L : 0L);
            return active;
        }
    }

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>
    /// Moves the object under another parent; null makes it a root of its scene. Behaviours are
    /// enabled or disabled when the move changes whether the object is active in the hierarchy.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (Parent == parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot be put under {parent!.Name}, which is inside it");
        var scene = Scene;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else scene?.RemoveRoot(this);
        Parent = parent;
        HierarchyChanged();
        parent?._children.Add(this);
        var target = parent != null ? parent.Scene : scene;
        if (target != null && target != scene)
        {
            target.Attach(this);
            return;
        }
        if (scene == null) return;
        if (parent == null) scene.InsertRoot(this);
        scene.MarkOrderDirty();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) scene.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Takes the object from under its parent without making it a root (scene bookkeeping).</summary>
    internal void DetachFromParent()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent = null;
        HierarchyChanged();
    }

    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Object != null)
            throw new InvalidOperationException($"{typeof(T).Name} is already on {behaviour.Object.Name}");
        behaviour.Object = this;
        _behaviours.Add(behaviour);
        Scene?.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var r = c.GetInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public SceneObject? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var r = c.Find(name);
            if (r != null) return r;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>
    /// Starts a frame routine: its first part runs at once, then it resumes once per frame in the
    /// engine's routine phase. It stops when this object is deactivated.
    /// </summary>
    public FrameRoutine StartRoutine(IEnumerator routine)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{Name} is not in a scene");
        if (!ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on inactive object {Name}");
        return scene.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a frame routine as <see cref="StartRoutine"/> does, but gives no handle to it: only its
    /// object's deactivation stops it. Its record is reused once it is over, so that a routine made
    /// of a reused enumerator starts without allocating.
    /// </summary>
    public void RunRoutine(IEnumerator routine)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{Name} is not in a scene");
        if (!ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on inactive object {Name}");
        scene.Routines.Run(this, routine);
    }

    public void StopAllRoutines() => Scene?.Routines.StopAll(this);

    public override string ToString() => Name;
}
