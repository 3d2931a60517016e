using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Puts the statics of the screens, texts, ads and haptics back to a fresh process's.</summary>
public static class UiStatics
{
    public static void Reset()
    {
        UI.ResetStatics();
        ScreensManager.ResetStatics();
        Translator.ResetStatics();
        AdShower.ResetStatics();
        VibroUtil.ResetStatics();
        DeviceBridge.Reset();
    }
}
