using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The start-up scene's editor values.</summary>
public sealed class StartupSceneData
{
    /// <summary>A mode forced for testing (debug builds only); -1 for none.</summary>
    public int DiffMode { get; set; } = -1;
    /// <summary>How long the assignment request may take before a mode is drawn at random.</summary>
    public float GetTimeoutSecs { get; set; } = 5f;
    /// <summary>The longest assignment reply taken in.</summary>
    public int MaxReplyBytes { get; set; } = 1024;
    /// <summary>How long the unawaited report may run in the background.</summary>
    public float PostTimeoutSecs { get; set; } = 10f;
}

/// <summary>Builds the start-up scene (build index 0): the A/B exchange, then the game scene.</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;

    public static Scene Build(Action<StartupSceneData>? tune = null)
    {
        var data = new StartupSceneData();
        tune?.Invoke(data);

        var scene = new Scene("Startup", BuildIndex);
        scene.CreateRoot("ABTestStarter").Add<ABTestStarter>().Configure(data);
        return scene;
    }
}
