using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Boots the game scene in a fixed order, owns the ECS world and the systems group, runs the group
/// once per frame followed by the next-frame buffer, saves on pause and quit.
/// </summary>
public sealed class EcsStartup : Behaviour
{
    private string _versionCode = BuildSettings.VersionCode;
    private bool _isAnalyticsOn;
    private bool _isAnalyticsDebug;
    private bool _isAdsOn;
    private bool _isStoryOn = true;
    private int _diffMode = -1;
    private ExceptionCatcher? _exceptionCatcher;

    public static EcsWorld? World { get; private set; }
    public static EcsSystems? Systems { get; private set; }
    public static bool IsStoryOn { get; set; }

    /// <summary>Sets the fields from the scene data.</summary>
    public void Configure(StartupData data, ExceptionCatcher? exceptionCatcher, string? versionCode = null)
    {
        _versionCode = versionCode ?? BuildSettings.VersionCode;
        _isAnalyticsOn = data.IsAnalyticsOn;
        _isAnalyticsDebug = data.IsAnalyticsDebug;
        _isAdsOn = data.IsAdsOn;
        _isStoryOn = data.IsStoryOn;
        _diffMode = data.DiffMode;
        _exceptionCatcher = exceptionCatcher;
    }

    protected override void OnStart()
    {
        var scene = Object.Scene!;

        // 1-4: frame rate, the overlay, the ad and analytics start-up.
        Time.TargetFrameRate = 60;
        if (_exceptionCatcher == null)
            throw new InvalidOperationException("EcsStartup: the exception overlay is not set; the game cannot start");
        _exceptionCatcher.Init();
        AdShower.Init(_isAdsOn);
        FBEventer.Init(_isAnalyticsOn, _isAnalyticsDebug);

        // 5-6: tuning constants and string tables, when the scene has them.
        scene.FindObjectOfType<Consts>()?.Init();
        scene.FindObjectOfType<Translator>()?.Init();

        // 7: the models.
        Modeler.LoadWithVersionCheck(_versionCode);

        // 8-11: the scene objects (the story object is found even while inactive).
        scene.FindObjectOfType<DebugTool>()?.Init();
        scene.FindObjectOfType<UI>()?.Init();
        scene.FindObjectOfType<World>()?.Init();
        scene.FindObjectOfType<StoryPlayer>(includeInactive: true)?.Init();

        // 12-14: the story switch and the difficulty mode.
        IsStoryOn = _isStoryOn;
        if (Platform.IsDebugBuild && _diffMode != ModelAB.Unassigned)
        {
            if (ModelAB.IsMode(_diffMode)) Modeler.AB.DiffMode = _diffMode;
            else Log.Warning($"startup.json: DiffMode {_diffMode} is none of -1, 0, 1, 2: no mode is forced");
        }
        if (!ModelAB.IsMode(Modeler.AB.DiffMode))
        {
            // Any mode other than the three would leave every difficulty system off.
            if (Modeler.AB.DiffMode != ModelAB.Unassigned)
                Log.Warning($"Difficulty mode {Modeler.AB.DiffMode} is none of 0, 1, 2: a mode is drawn");
            Modeler.AB.DiffMode = Platform.Range(0, 3);
        }

        // 15-18: the world, the group in its fixed order, the one-frame removals, initialisation.
        var world = new EcsWorld();
        World = world;
        var systems = new EcsSystems(world);
        if (SystemsForTests != null) SystemsForTests(systems);
        else
        {
            AddGameSystems(systems);
            AddOneFrames(systems);
        }
        // A system that throws is logged like any other callback; the rest of the run goes on.
        systems.OnRunException = Log.Exception;
        Systems = systems;
        systems.Init();
    }

    /// <summary>The 17 systems of the game, in run order; only the difficulty systems are named.</summary>
    internal static void AddGameSystems(EcsSystems systems) => systems
        .Add(new GameStartSystem())
        .Add(new AttemptStartSystem())
        .Add(new AttemptScoreSystem())
        .Add(new AttemptFailSystem())
        .Add(new AttemptRecoverSystem())
        .Add(new AttemptPrepareSystem())
        .Add(new StoryTrigSystem())
        .Add(new StoryEndSystem())
        .Add(new InputHoldSystem())
        .Add(new HeroMoveSystem())
        .Add(new FuelSystem())
        .Add(new DiffStandardSystem(), DiffStandardSystem.NAME)
        .Add(new DiffDynamicSystem(), DiffDynamicSystem.NAME)
        .Add(new DiffTrickySystem(), DiffTrickySystem.NAME)
        .Add(new WallsGenSystem())
        .Add(new AudioSystem())
        .Add(new AnalyticsSystem());

    /// <summary>The one-frame removals, in their order; HoldOnFlag lives across frames and is not one.</summary>
    internal static void AddOneFrames(EcsSystems systems) => systems
        .OneFrame<AttemptStartCmd>()
        .OneFrame<AttemptRecoverCmd>()
        .OneFrame<AttemptPrepareCmd>()
        .OneFrame<StoryStartCmd>()
        .OneFrame<StoryEndCmd>()
        .OneFrame<WallGenCmd>()
        .OneFrame<WallCollidedEvent>()
        .OneFrame<WallPassedEvent>()
        .OneFrame<NewBestScoreEvent>()
        .OneFrame<AdWatchedEvent>();

    /// <summary>
    /// Test seam: when set, fills the group instead of <see cref="AddGameSystems"/> and
    /// <see cref="AddOneFrames"/>, so that tests can run probe systems through the real boot and frame.
    /// Cleared by <see cref="GameStatics.ResetAll"/>.
    /// </summary>
    internal static Action<EcsSystems>? SystemsForTests { get; set; }

    /// <summary>Back to the state of a fresh process (no world, no group).</summary>
    internal static void ResetStatics()
    {
        World = null;
        Systems = null;
        IsStoryOn = false;
        SystemsForTests = null;
    }

    protected override void OnUpdate()
    {
        Systems?.Run();
        EcsUtil.ProcessNextFrameBuffer();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Modeler.SaveAll();
            FBEventer.OnPause();
        }
        else AdShower.OnGameResume();
    }

    protected override void OnApplicationQuit()
    {
        Modeler.SaveAll();
        FBEventer.OnQuit();
    }

    protected override void OnDestroy()
    {
        if (Systems == null) return;
        Systems.Destroy();
        Systems = null;
        World?.Destroy();
        World = null;
    }
}

/// <summary>The switches of <see cref="EcsStartup"/> in the scene data.</summary>
public sealed class StartupData
{
    public bool IsAnalyticsOn { get; init; } = true;
    public bool IsAnalyticsDebug { get; init; }
    public bool IsAdsOn { get; init; }
    public bool IsStoryOn { get; init; }
    /// <summary>A mode forced in debug builds; -1 for none. Any other value is ignored with a warning.</summary>
    public int DiffMode { get; init; } = -1;
    /// <summary>"desktop", or "phone" for the emulated phone profile.</summary>
    [OneOf("desktop", "phone")] public string DeviceProfile { get; init; } = "desktop";
    [AtLeast(1)] public int PhoneApiLevel { get; init; } = 30;
    /// <summary>The phone's buzz lengths.</summary>
    public VibroData Vibration { get; init; } = new();
    /// <summary>Seconds per physics step: a step too small for a frame to use up would stall the game.</summary>
    [Within(0.001, 0.1)] public float FixedDeltaTime { get; init; } = Time.DefaultFixedDeltaTime;
}
