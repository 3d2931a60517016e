/*
 * Checks how the debug setting StartStoryStage acts on a saved game, and which debug settings are
 * refused when they are read. A first host saves a game into a folder, and a second one started on
 * the same folder loads it with tuned settings. The stage is then read from the static
 * Modeler.Game, which by that time reflects the newest host.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class DiagnosticsStartStageTests
{
    /// <summary>Plays a run that ends at the given stage and saves it, as a player's earlier session would.</summary>
    private static string SavedAtStage(int stage)
    {
        var folder = TempDir.Make();
        var f = new DiagnosticsFixture(dataFolder: folder);
        Modeler.Game.Stage = stage;
        // Every stage past 0 begins with its goal.
        Modeler.Game.GoalScore = 10 * stage;
        // Quitting is what saves the values set above, so it has to come after them.
        f.Host.Quit();
        return folder;
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 3)]
    public void The_start_stage_keeps_the_saved_stage_at_0_and_overrides_it_otherwise(int startStage, int expected)
    {
        var folder = SavedAtStage(2);
        // The constructor runs the boot frame, so the stage is settled when it returns. With stage
        // 2 saved, a setting of 0 leaves 2 and a setting of 3 gives 3.
        new DiagnosticsFixture(dataFolder: folder, tune: d => d.Debug = new DebugData { StartStoryStage = startStage });
        Assert.Equal(expected, Modeler.Game.Stage);
    }

    [Fact]
    public void The_start_stage_applies_on_every_start_and_in_release_builds_too()
    {
        var folder = SavedAtStage(5);
        for (int i = 0; i < 2; i++)
        {
            var f = new DiagnosticsFixture(debugBuild: false, dataFolder: folder, tune: d => d.Debug = new DebugData { StartStoryStage = 3 });
            Assert.Equal(3, Modeler.Game.Stage);
            // Leaves stage 4 in the save, so the second pass proves that the override is applied
            // again and not just on the first start.
            Modeler.Game.Stage = 4;
            f.Host.Quit();
        }
    }

    [Fact]
    public void The_shipped_debug_settings_keep_the_saved_stage()
    {
        var data = new GameSceneData();
        Assert.Equal(0, data.Debug.StartStoryStage);
        Assert.True(data.Debug.StoryStageToTest >= 0);
    }

    [Theory]
    [InlineData("""{ "StartStoryStage": -1, "StoryStageToTest": 1 }""", "field 'StartStoryStage' must not be negative")]
    [InlineData("""{ "StartStoryStage": 0, "StoryStageToTest": -2 }""", "field 'StoryStageToTest' must not be negative")]
    [InlineData("""{ "StartStoryStage": "3", "StoryStageToTest": 1 }""", "StartStoryStage")]
    [InlineData("""{ "StartStoryStage": 0, "StoryStageToTest": 1, "StartStage": 3 }""", "StartStage")]
    [InlineData("""{ "StartStoryStage": 0 }""", "field 'StoryStageToTest' is missing")]
    public void Bad_debug_settings_are_refused_with_the_file_and_the_field(string json, string field)
    {
        // The cases cover negative values, text in place of a number, an unknown field and a
        // missing one. The message must name both the file and the field, so that a bad setting
        // can be found.
        var e = Assert.Throws<SceneDataException>(() => ContentAssets.Bind<DebugData>("scene/debug.json", json));
        Assert.Contains("scene/debug.json", e.Message);
        Assert.Contains(field, e.Message);
    }
}
