using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>A program may read the game scene's data on a worker before it makes the host: the first build uses that data, later builds read their own.</summary>
public class SceneDataAheadTests
{
    [Fact]
    public void The_data_read_ahead_serves_the_first_build_and_only_it()
    {
        var ahead = GameScene.ReadData();
        var host = new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), SceneDataAhead = Task.FromResult(ahead) });
        host.Step(2);
        Assert.Same(ahead.Consts.Stages, Consts.STAGES);

        // A new game scene (as after a restart) reads the data anew: the first one's may have been changed in play.
        host.Engine.LoadScene(host.Engine.BuildScenes[GameScene.BuildIndex]());
        host.Step(2);
        Assert.NotSame(ahead.Consts.Stages, Consts.STAGES);
        host.Quit();
    }

    [Fact]
    public void A_fault_reading_ahead_is_thrown_where_the_scene_is_built()
    {
        var fault = new SceneDataException("scene/consts.json: field 'Stages' is missing");
        var thrown = Assert.Throws<SceneDataException>(() =>
            new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), SceneDataAhead = Task.FromException<GameSceneData>(fault) }));
        Assert.Same(fault, thrown);
    }
}
