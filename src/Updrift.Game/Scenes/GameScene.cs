using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Every piece of the game scene's data, each from its file under Content/scene.</summary>
public sealed class GameSceneData
{
    /// <summary>
    /// These initializers run on construction, and a file that breaks a rule throws
    /// SceneDataException there, so Build stops before it changes any engine value.
    /// </summary>
    public StartupData Startup { get; set; } = ContentAssets.LoadSceneData<StartupData>("startup");
    public ConstsData Consts { get; set; } = ContentAssets.LoadSceneData<ConstsData>("consts");
    public DebugData Debug { get; set; } = ContentAssets.LoadSceneData<DebugData>("debug");
    public TranslatorData Translator { get; set; } = ContentAssets.LoadSceneData<TranslatorData>("translator");
    public UiData Ui { get; set; } = ContentAssets.LoadSceneData<UiData>("ui");
    public AudioData Audio { get; set; } = ContentAssets.LoadSceneData<AudioData>("audio");
    public WorldData World { get; set; } = ContentAssets.LoadSceneData<WorldData>("world");
    /// <summary>The story scenes, one per stage goal; loaded with the scene unless a test sets them.</summary>
    public StorySceneData[]? Story { get; set; }
}

/// <summary>Builds the game scene (build index 1) from the scene data.</summary>
public static class GameScene
{
    public const int BuildIndex = 1;

    /// <summary>The scene data with its stories, as a build reads it.</summary>
    public static GameSceneData ReadData()
    {
        var data = new GameSceneData();
        data.Story = StoryBuilder.LoadAll(data.Consts.Stages.GOALS_SCORES.Length);
        return data;
    }

    /// <summary>Builds the scene from the data given (read by <see cref="ReadData"/>, not used before), else from the data read now.</summary>
    public static Scene Build(Action<GameSceneData>? tune = null, GameSceneData? data = null)
    {
        data ??= new GameSceneData();
        tune?.Invoke(data);

        Time.FixedDeltaTime = data.Startup.FixedDeltaTime;
        Platform.Device = data.Startup.DeviceProfile == "phone"
            ? DeviceProfile.EmulatedPhone(data.Startup.PhoneApiLevel)
            : DeviceProfile.Desktop;
        VibroUtil.Configure(data.Startup.Vibration);
        // The score and fuel texts of a session are made now, not in its first flight.
        NumberText.Prepare();
        // Screens and the darkener wait for their animations' ends, and the progress views count
        // up: a few of these routines at once at most.
        StateEndCallback.Prepare(8);
        UICounterText.CountUp.Prepare(4);
        UISmoothBar.RunUp.Prepare(4);
        AttemptPrepareSystem.MoveToSpawn.Prepare(1);
        AttemptRecoverSystem.Recovering.Prepare(1);
        UIDarker.HideAfter.Prepare(2);

        var scene = new Scene("Game", BuildIndex);
        scene.Routines.Reserve(16);

        var startupObj = scene.CreateRoot("EcsStartup");
        var startup = startupObj.Add<EcsStartup>();

        var constsObj = scene.CreateRoot("Consts");
        constsObj.Add<Consts>().Configure(data.Consts);

        scene.CreateRoot("Translator").Add<Translator>().Configure(data.Translator);
        var debugObj = scene.CreateRoot("DebugTool");
        debugObj.Add<DebugTool>().Configure(data.Debug);
        debugObj.Add<DebugKeys>();
        WorldBuilder.Build(scene, data.World);
        UiBuilder.Build(scene, data.Ui);
        StoryBuilder.Build(scene, data.Story ?? StoryBuilder.LoadAll(data.Consts.Stages.GOALS_SCORES.Length), data.World);
        AudioBuilder.Build(scene, data);

        var overlay = scene.CreateRoot("ExceptionCatcher");
        var catcher = overlay.Add<ExceptionCatcher>();
        overlay.SetActive(false);

        startup.Configure(data.Startup, catcher);
        return scene;
    }
}
