using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>Test-only commands, so that no game system reacts to them.</summary>
public struct ProbeCmd : IEcsTag
{
}

public struct ProbeData
{
    public int Value;
}

/// <summary>A run system that records each run in which it sees T, as "name fFRAME xCOUNT".</summary>
public sealed class Sees<T>(string name, List<string> log) : IEcsRunSystem where T : struct
{
    private EcsFilter<T> _filter = null!;

    public void Run()
    {
        if (_filter.Count > 0) log.Add($"{name} f{Time.FrameCount} x{_filter.Count}");
    }
}

public sealed class RunStep(Action run) : IEcsRunSystem
{
    public void Run() => run();
}

public sealed class InitStep(Action init) : IEcsInitSystem
{
    public void Init() => init();
}

public sealed class DestroyStep(Action destroy) : IEcsDestroySystem
{
    public void Destroy() => destroy();
}

/// <summary>A scene object whose frame callbacks run actions.</summary>
public sealed class Hooks : Behaviour
{
    public Action? Fixed { get; set; }
    public Action? Update { get; set; }
    public Action? Late { get; set; }

    protected override void OnFixedUpdate() => Fixed?.Invoke();
    protected override void OnUpdate() => Update?.Invoke();
    protected override void OnLateUpdate() => Late?.Invoke();
}

/// <summary>
/// A headless host for the boot and the frame loop: the real game scene, or a small scene of our
/// own around the real <see cref="EcsStartup"/>, with probe systems through its test seam.
/// </summary>
public sealed class CoreFixture
{
    public const float Dt = 0.02f; // one fixed step a frame

    private CoreFixture(GameHost host)
    {
        Host = host;
        Log.MessageReceived += (m, s, t) => Messages.Add((m, s, t));
    }

    public GameHost Host { get; }
    public List<(string Message, string Stack, LogType Type)> Messages { get; } = new();
    public List<string> Seen { get; } = new();

    public IEnumerable<string> Errors => Messages
        .Where(m => m.Type is LogType.Error or LogType.Exception)
        .Select(m => m.Message);

    /// <summary>The real game scene; systems, when given, replace the game's group.</summary>
    public static CoreFixture Game(Action<EcsSystems>? systems = null, Action<GameSceneData>? tune = null,
        bool? debugBuild = null, string? dataFolder = null)
    {
        var host = new GameHost(new GameHostOptions { DataFolder = dataFolder ?? TempDir.Make(), Tune = tune, IsDebugBuild = debugBuild });
        EcsStartup.SystemsForTests = systems;
        return new CoreFixture(host);
    }

    /// <summary>
    /// A scene of our own: the roots before the startup, the startup itself (with the overlay, or
    /// without when asked), then the roots after it. No Consts, UI, World or story object.
    /// </summary>
    public static CoreFixture Custom(Action<EcsSystems>? systems, bool withOverlay = true,
        Action<Scene>? before = null, Action<Scene>? after = null, StartupData? startup = null, bool? debugBuild = null)
    {
        var f = Game(systems, debugBuild: debugBuild);
        var scene = new Scene("Custom", GameScene.BuildIndex);
        before?.Invoke(scene);
        var boot = scene.CreateRoot("EcsStartup").Add<EcsStartup>();
        ExceptionCatcher? catcher = null;
        if (withOverlay)
        {
            var overlay = scene.CreateRoot("ExceptionCatcher");
            catcher = overlay.Add<ExceptionCatcher>();
            overlay.SetActive(false);
        }
        after?.Invoke(scene);
        boot.Configure(startup ?? ContentAssets.LoadSceneData<StartupData>("startup"), catcher);
        f.Host.Engine.LoadScene(scene);
        return f;
    }

    public void Step(int frames = 1) => Host.Step(frames, Dt);
}
