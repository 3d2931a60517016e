using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Desktop;

/// <summary>
/// While MonoGame makes the window and its GL context (a tenth of a second and more in which the
/// game's own code waits), a worker binds the scene data once: the JSON library's type metadata,
/// the data rules' reflection and the code of both are then ready when the game scene loads them
/// for real. Nothing it makes is kept, and a fault is left for the real load to report.
/// </summary>
public static class StartupWarmup
{
    public static void Begin()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "start-up warm-up" };
        worker.Start();
    }

    private static void Run()
    {
        try
        {
            var data = new GameSceneData();
            StoryBuilder.LoadAll(data.Consts.Stages.GOALS_SCORES.Length);
        }
        catch (Exception e) when (e is SceneDataException or IOException or InvalidOperationException)
        {
            // The game scene's own load meets the same fault and says so.
        }
    }
}
