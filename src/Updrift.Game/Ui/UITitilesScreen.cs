namespace Updrift.Game;

/// <summary>The titles panel, reached from the start screen.</summary>
public sealed class UITitilesScreen : AScreen
{
    public void OnCloseTap() => ScreensManager.AskToShow(UI.StartScreen);
}
