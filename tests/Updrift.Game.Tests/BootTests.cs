/*
 * Boots the game headless, steps it ten frames and quits, checking the static ECS state before and
 * after.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class BootTests
{
    [Fact]
    public void The_game_scene_boots_and_runs_frames()
    {
        var host = new GameHost(new GameHostOptions { DataFolder = TempDir.Make() });
        host.Step(10);
        Assert.NotNull(EcsStartup.World);
        Assert.NotNull(EcsStartup.Systems);
        Assert.InRange(Modeler.AB.DiffMode, 0, 2);
        host.Quit();
        // The world is static, so one left here would outlive its host.
        Assert.Null(EcsStartup.World);
    }
}
