/*
 * Holds the caller's two callbacks while the offer is up and runs the one matching the player's
 * choice, after asking ScreensManager to close the screen.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Offers one rewarded video for a number of attempts without interstitials.</summary>
public sealed class UIAdsFreeScreen : AScreen
{
    private UiText _descText = null!;
    private Action? _cbConfirmed;
    private Action? _cbCanceled;

    public void RequestShow(Action? cbConfirmed, Action? cbCanceled)
    {
        _cbConfirmed = cbConfirmed;
        _cbCanceled = cbCanceled;
        ScreensManager.AskToShow(this);
    }

    protected override void OnShowStarted() =>
        _descText.Text = Stringer.WithCount(nameof(Stringer.ADS_FREE_DESC), Consts.ADS.ADS_FREE_ATTEMPTS_COUNT);

    public void OnWatchTap()
    {
        AdShower.Rewarded.Show(null, null, () =>
        {
            // Set, not added to: attempts still left do not carry over.
            Modeler.Game.AdsFreeAttemptsLeft = Consts.ADS.ADS_FREE_ATTEMPTS_COUNT;
            EcsUtil.Create(new AdWatchedEvent { Type = EAdType.AD_FREE });
            // Closing first clears ActiveScreen, so a callback that shows another screen does not
            // close this one twice.
            ScreensManager.AskToClose(this);
            _cbConfirmed?.Invoke();
        });
    }

    public void OnLaterTap()
    {
        ScreensManager.AskToClose(this);
        _cbCanceled?.Invoke();
    }
}
