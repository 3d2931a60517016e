using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Developer aid for looking at the screens before the game flow reaches them: in debug builds, a
/// script line "FRAME key ui-NAME" fills the model with sample values and asks for that screen
/// (ui-start, ui-tutorial, ui-titles, ui-attempt, ui-fail, ui-fail-stock, ui-first-recover,
/// ui-recover, ui-victory, ui-ads-free). Keyboards cannot type these names; release builds ignore them.
/// </summary>
public sealed class UiShowcase : Behaviour
{
    public const string Prefix = "ui-";

    protected override void OnUpdate()
    {
        if (!Platform.IsDebugBuild) return;
        var keys = Pointer.PressedKeys;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].StartsWith(Prefix, StringComparison.Ordinal)) Show(keys[i][Prefix.Length..]);
    }

    public static void Show(string name)
    {
        // Asking for the active screen again does nothing; close it so that its show runs anew.
        if (ScreensManager.ActiveScreen is { } active) ScreensManager.AskToClose(active);
        var g = Modeler.Game;
        g.Stage = 3;
        g.GoalScore = 30;
        g.BestScore = 18;
        g.CurrScore = 12;
        g.FuelAmount = 0.62f;
        switch (name)
        {
            case "start": ScreensManager.AskToShow(UI.StartScreen); break;
            case "tutorial": ScreensManager.AskToShow(UI.TutorialScreen); break;
            case "titles": UI.StartScreen.OnTitlesTap(); break;
            case "attempt":
                ScreensManager.AskToShow(UI.AttemptScreen);
                UI.AttemptScreen.SyncFuelWithModel();
                break;
            case "fail":
                g.IsFirstRecoverMade = true;
                g.RecoversLeft = 0;
                ScreensManager.AskToShow(UI.FailScreen);
                break;
            case "fail-stock":
                g.IsFirstRecoverMade = true;
                g.RecoversLeft = 2;
                ScreensManager.AskToShow(UI.FailScreen);
                break;
            case "first-recover":
                g.IsFirstRecoverMade = false;
                ScreensManager.AskToShow(UI.FailScreen);
                UI.FailScreen.OnRecoverTap();
                break;
            case "recover":
                ScreensManager.AskToShow(UI.RecoverScreen);
                UI.RecoverScreen.SyncCounter(3);
                break;
            case "victory":
                g.CurrScore = 34;
                ScreensManager.AskToShow(UI.VictoryScreen);
                break;
            case "ads-free": UI.AdsFreeScreen.RequestShow(null, null); break;
            default: Log.Warning($"no showcase for '{name}'"); break;
        }
    }
}
