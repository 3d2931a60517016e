namespace Updrift.Game;

/// <summary>The editor settings of <see cref="DebugTool"/> (Content/scene/debug.json).</summary>
public sealed class DebugData : IValidatedData
{
    /// <summary>When not 0, every start begins at this stage index, whatever was saved.</summary>
    public int StartStoryStage { get; init; }
    /// <summary>The stage whose story the story test plays.</summary>
    public int StoryStageToTest { get; init; } = 1;

    public IEnumerable<string> Validate()
    {
        if (StartStoryStage < 0) yield return $"StartStoryStage must be 0 (keep the saved stage) or a stage index, got {StartStoryStage}";
        if (StoryStageToTest < 0) yield return $"StoryStageToTest must be a stage index (0 or more), got {StoryStageToTest}";
    }
}
