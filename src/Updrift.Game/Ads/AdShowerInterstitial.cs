using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shows an interstitial when one is ready; reports nothing back to the game.</summary>
public sealed class AdShowerInterstitial
{
    public void Show()
    {
        if (AdShower.IsBypassed)
        {
            Log.Info("Interstitial shown");
            return;
        }
        if (!IsLoaded()) return;
        ShowLoaded();
    }

    public bool IsReady() => !AdShower.IsActive || IsLoaded();

    // No ad network is linked into this build: nothing is ever loaded.
    private static bool IsLoaded() => false;

    private static void ShowLoaded() { }
}
