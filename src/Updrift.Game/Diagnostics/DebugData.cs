namespace Updrift.Game;

/// <summary>The scene data of <see cref="DebugTool"/> (Content/scene/debug.json).</summary>
public sealed class DebugData
{
    /// <summary>When not 0, every start begins at this stage index, whatever was saved.</summary>
    [NotNegative] public int StartStoryStage { get; init; }
    /// <summary>The stage whose story the story test plays.</summary>
    [NotNegative] public int StoryStageToTest { get; init; } = 1;
}
