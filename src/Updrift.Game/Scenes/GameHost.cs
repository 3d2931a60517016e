using Updrift.Engine;

namespace Updrift.Game;

/// <summary>How a host runs the game.</summary>
public sealed class GameHostOptions
{
    /// <summary>The pointer (and developer keys); a script in tests, mouse and keyboard on desktop.</summary>
    public IPointerSource? Pointer { get; init; }
    public IKeySource? Keys { get; init; }
    /// <summary>The per-user data folder; a fresh temporary folder for tests.</summary>
    public string? DataFolder { get; init; }
    /// <summary>
    /// Seed of the game's one random source: a fixed one keeps automated runs repeatable; null gives
    /// an unseeded source, as a player's run needs (seeds taken from the clock draw alike when close).
    /// </summary>
    public int? Seed { get; init; } = AutomationSeed;
    public const int AutomationSeed = 12345;
    /// <summary>Build index of the first scene: 0 the start-up scene, 1 the game scene.</summary>
    public int FirstScene { get; init; } = GameScene.BuildIndex;
    public bool? IsDebugBuild { get; init; }
    public SystemLanguage? Language { get; init; }
    /// <summary>Registers platform services (sound device, screenshots...) before the first scene loads.</summary>
    public Action? RegisterServices { get; init; }
    /// <summary>Changes to the scene data before the scene is built (tests tune values here).</summary>
    public Action<GameSceneData>? Tune { get; init; }
    /// <summary>
    /// Makes the ad network from the settings of Content/scene/ads.json, unless RegisterServices
    /// registered one. Without it: the demo network with a player who answers by itself and a
    /// consent taken as given earlier, so that a headless run never waits for a person.
    /// </summary>
    public Func<DemoAdSettings, IAdSdk>? MakeAdSdk { get; init; }
    /// <summary>Changes to the start-up scene's values before it is built.</summary>
    public Action<StartupSceneData>? TuneStartup { get; init; }
    /// <summary>The player's settings when the program has read them already; else read from the data folder.</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>
    /// The game scene's data (<see cref="GameScene.ReadData"/>), being read on a worker by a program
    /// that began before making the host, for the game scene's first build (a fault reading it is
    /// thrown there); later builds read it anew.
    /// </summary>
    public Task<GameSceneData>? SceneDataAhead { get; init; }
}

/// <summary>
/// Runs the game's scenes on the engine, without a window: tests and benchmarks step it with a fixed
/// frame time; the desktop program drives the same host from MonoGame.
/// </summary>
public sealed class GameHost
{
    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        GameStatics.ResetAll();
        Log.ResetSubscribers();
        Platform.Services.Clear();
        Platform.FrameServices.Clear();
        Platform.Random = Options.Seed is int seed ? new Random(seed) : new Random();
        Platform.TextAssets = ContentAssets.Instance;
        if (Options.DataFolder != null) Platform.DataFolder = Options.DataFolder;
        // A host that does not say keeps the build's own flag, whatever an earlier host of the process set.
        Platform.IsDebugBuild = Options.IsDebugBuild ?? BuildIsDebug;
        if (Options.Language is SystemLanguage lang) Platform.SystemLanguage = lang;
        Directory.CreateDirectory(Platform.DataFolder);
        LogFile.Open(Platform.DataFolder);
        PlayerSettings.Use(Options.Settings ?? PlayerSettings.Load(Platform.DataFolder), Platform.DataFolder);
        CanvasSize.Reset();
        _sceneDataAhead = Options.SceneDataAhead;
        Options.RegisterServices?.Invoke();
        ChooseAdSdk();

        Engine = new EngineHost();
        Engine.BuildScenes[StartupScene.BuildIndex] = () => StartupScene.Build(Options.TuneStartup);
        Engine.BuildScenes[GameScene.BuildIndex] = () => GameScene.Build(Options.Tune, TakeSceneDataAhead());
        Pointer.Source = Options.Pointer;
        Pointer.Keys = Options.Keys;
        var first = Engine.BuildScenes.TryGetValue(Options.FirstScene, out var make) ? make : Engine.BuildScenes[GameScene.BuildIndex];
        Engine.LoadScene(first());
    }

    private Task<GameSceneData>? _sceneDataAhead;

    /// <summary>The data read ahead, once (waiting for it; a fault reading it is thrown here); then null.</summary>
    private GameSceneData? TakeSceneDataAhead() => Interlocked.Exchange(ref _sceneDataAhead, null)?.GetAwaiter().GetResult();

    private void ChooseAdSdk()
    {
        var sdk = Platform.Services.Get<IAdSdk>();
        if (sdk == null)
        {
            var settings = ContentAssets.LoadSceneData<AdsData>("ads").ToSettings();
            sdk = Options.MakeAdSdk?.Invoke(settings) ?? new DemoAdNetwork(settings)
            {
                AutoPlayer = new DemoAdAutoPlayer(),
                AssumedConsent = new AdConsent(AdConsentStatus.Personalized, true),
            };
            Platform.Services.Set(sdk);
        }
        if (sdk is IHostFrameService frames && !Platform.FrameServices.Contains(frames)) Platform.FrameServices.Add(frames);
    }

#if DEBUG
    /// <summary>Whether the game was built for debugging (the flag a host sets unless told otherwise).</summary>
    public const bool BuildIsDebug = true;
#else
    /// <summary>Whether the game was built for debugging (the flag a host sets unless told otherwise).</summary>
    public const bool BuildIsDebug = false;
#endif

    public GameHostOptions Options { get; }
    public EngineHost Engine { get; }
    public Scene Scene => Engine.Scene!;

    /// <summary>Runs frames of dt seconds each (1/60 s by default).</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs as many 1/60 s frames as cover the given game time.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Runs frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(dt);
        }
        return condition();
    }

    public void Pause() => Engine.SetPaused(true);
    public void Resume() => Engine.SetPaused(false);
    public void Quit() => Engine.Quit();
}
