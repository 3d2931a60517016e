namespace Updrift.Game;

/// <summary>The tutorial panel: shown once by itself, and whenever the player asks for it.</summary>
public sealed class UITutorialScreen : AScreen
{
    protected override void OnShowStarted() => Modeler.Game.IsTutorialShown = true;

    public void OnConfirmTap() => ScreensManager.AskToShow(UI.StartScreen);
}
