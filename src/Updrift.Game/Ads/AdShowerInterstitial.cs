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
        if (!AdShower.Sdk.IsLoaded(AdTypes.INTERSTITIAL)) return;
        AdShower.Sdk.Show(AdTypes.INTERSTITIAL);
    }

    public bool IsReady() => !AdShower.IsActive || AdShower.Sdk.IsLoaded(AdTypes.INTERSTITIAL);
}
