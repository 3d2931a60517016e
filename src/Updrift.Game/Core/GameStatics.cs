namespace Updrift.Game;

/// <summary>
/// Puts every static of the game back to its fresh-process state, so that a test or a second
/// host in one process starts like a new launch. Each subsystem that keeps statics adds its reset here.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Modeler.Reset();
        EcsStartup.ResetStatics();
        EcsUtil.ClearNextFrameBuffer();
        DebugTool.Reset();
        UiStatics.Reset();
        Audior.ResetStatics();
        World.Reset();
        FBEventer.Reset();
        StoryPlayer.Reset();
        PlayerSettings.Reset();
    }
}
