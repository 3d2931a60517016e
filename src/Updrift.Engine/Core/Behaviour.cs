namespace Updrift.Engine;

/// <summary>
/// A component on a scene object. The engine calls the lifecycle hooks in scene order; an
/// exception thrown by one hook is logged and the frame goes on.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // May be set before the behaviour is put on an object.
            Object?.Scene?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Object != null && Object.ActiveInHierarchy;

    /// <summary>The behaviour's object was destroyed (or its scene unloaded): it gets no more calls.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Starts a frame routine on this behaviour's object.</summary>
    public FrameRoutine StartRoutine(System.Collections.IEnumerator routine) => Object.StartRoutine(routine);

    /// <summary>Once, the first time the behaviour is in an active hierarchy of a loaded scene.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Once, before the first fixed update or update of the behaviour.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The app was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>A body of this object entered a trigger, or a trigger of this object was entered.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A body of this object began touching another collider.</summary>
    protected internal virtual void OnCollisionBegin(Collider other) { }
}
