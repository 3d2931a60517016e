/*
 * Gives engine tests a host with one scene and helpers that log what happened. A test builds a
 * TestScene, adds recorders, calls Load and then Step, and compares Events. Recorder and the fakes
 * for physics, pointer dispatch and ticking write to whatever list they are given, so sharing one
 * list shows the order of calls across the parts of a frame.
 */
namespace Updrift.Engine.Tests;

/// <summary>An engine host with one loaded scene, stepped with a fixed frame time.</summary>
public sealed class TestScene
{
    public TestScene(float fixedDeltaTime = 0.02f)
    {
        // The log is static, so listeners from an earlier test would still be attached. It also
        // means CaptureLog has to be called after construction.
        Log.ResetSubscribers();
        Host = new EngineHost();
        // Static as well, so it is set for each scene and not inherited from the previous test.
        Time.FixedDeltaTime = fixedDeltaTime;
        Scene = new Scene("Test");
    }

    public EngineHost Host { get; }
    public Scene Scene { get; }
    public List<string> Events { get; } = new();

    public TestScene Load()
    {
        Host.LoadScene(Scene);
        return this;
    }

    /// <summary>
    /// Runs whole frames of equal length; the scene must have been loaded first, as nothing here
    /// loads it.
    /// </summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame(dt);
    }

    public Recorder Add(string name, SceneObject? parent = null, bool recordFixed = false)
    {
        var o = parent == null ? Scene.CreateRoot(name) : parent.AddChild(name);
        // All recorders of a scene write to the same list, which makes the order between objects
        // visible.
        return o.Add(new Recorder(Events) { RecordFixed = recordFixed });
    }

    /// <summary>Collects the log's errors and exceptions.</summary>
    public List<(string Message, string Stack, LogType Type)> CaptureLog()
    {
        var list = new List<(string, string, LogType)>();
        // Takes whatever the event delivers, without a filter, and stays subscribed until the
        // log's subscribers are reset.
        Log.MessageReceived += (m, s, t) => list.Add((m, s, t));
        return list;
    }
}

/// <summary>Writes each lifecycle call as "Name.Hook" and runs optional actions inside hooks.</summary>
public sealed class Recorder(List<string> events) : Behaviour
{
    /// <summary>
    /// Runs after the hook's own entry is written, so events it causes come later in the list.
    /// </summary>
    public Action? OnUpdateDo { get; set; }
    public Action? OnFixedDo { get; set; }
    public Action? OnLateDo { get; set; }
    public Action? OnStartDo { get; set; }
    public bool RecordFrames { get; set; } = true;
    /// <summary>Fixed steps come and go with 1/60 s frames; only tests about them record them.</summary>
    public bool RecordFixed { get; set; }

    private void Rec(string hook) => events.Add($"{Name}.{hook}");

    protected override void OnCreate() => Rec("Create");
    protected override void OnEnable() => Rec("Enable");
    protected override void OnStart() { Rec("Start"); OnStartDo?.Invoke(); }
    protected override void OnDisable() => Rec("Disable");
    protected override void OnDestroy() => Rec("Destroy");
    protected override void OnApplicationPause(bool paused) => Rec(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Rec("Quit");

    protected override void OnUpdate()
    {
        // The flag silences only the entry; the action below runs either way.
        if (RecordFrames) Rec("Update");
        OnUpdateDo?.Invoke();
    }

    protected override void OnFixedUpdate()
    {
        // Needs both flags, so turning RecordFrames off also silences fixed steps.
        if (RecordFrames && RecordFixed) Rec("Fixed");
        OnFixedDo?.Invoke();
    }

    protected override void OnLateUpdate()
    {
        if (RecordFrames) Rec("Late");
        OnLateDo?.Invoke();
    }
}

public sealed class FakePhysics(List<string> events) : IPhysicsStepper
{
    /// <summary>
    /// Two decimals, so a step of 0.02 reads "Physics(0.02)".
    /// </summary>
    public void Step(float dt) => events.Add($"Physics({dt:0.00})");
}

public sealed class FakeDispatcher(List<string> events) : IPointerDispatcher
{
    /// <summary>
    /// Reads the pointer at the moment of dispatch, which shows whether its state was updated
    /// before this point in the frame.
    /// </summary>
    public void Dispatch() => events.Add(Pointer.Held ? "Pointer(held)" : "Pointer");
}

public sealed class FakeTicker(List<string> events) : IFrameTicker
{
    public void Tick(float dt) => events.Add("Ticker");
}
