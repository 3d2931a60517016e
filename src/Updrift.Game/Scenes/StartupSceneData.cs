namespace Updrift.Game;

/// <summary>The start-up scene's data: the A/B exchange's mode for testing and its limits.</summary>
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
