namespace Updrift.Game;

/// <summary>
/// Shown when an attempt ends below the goal: counts the score up and offers to recover (free the
/// first time, then from the stock, then for a rewarded video) or to give up.
/// </summary>
public sealed class UIFailScreen : AScreen
{
    private UIRecoverFirstScreen _recoverFirstScreen = null!;
    private UIProgressView _progressView = null!;
    private UIFailScreenRecoverButton _recoverButton = null!;

    protected override void OnShowStarted()
    {
        _progressView.SetTo(0);
        _recoverButton.OnShow();
    }

    protected override void OnShowEnded() => _progressView.ChangeTo(Modeler.Game.CurrScore);

    public void OnRecoverTap()
    {
        var game = Modeler.Game;
        _recoverButton.SetTimerGoing(false);
        if (!game.IsFirstRecoverMade)
        {
            game.IsFirstRecoverMade = true;
            ScreensManager.AskToShow(_recoverFirstScreen);
            return;
        }
        if (game.RecoversLeft > 0)
        {
            game.RecoversLeft--;
            EcsUtil.Create<AttemptRecoverCmd>();
            return;
        }
        if (AdShower.Rewarded.IsShowing)
        {
            // A closed video's outcome still waits for the game's resume, so this request would be
            // dropped without a word: the countdown goes on and the screen stays usable.
            _recoverButton.SetTimerGoing(true);
            return;
        }
        AdShower.Rewarded.Show(
            () => _recoverButton.SetTimerGoing(false),
            () => _recoverButton.SetTimerGoing(true),
            () =>
            {
                // The countdown was let run again before the video; paid, it must not give up too.
                _recoverButton.SetTimerGoing(false);
                ScreensManager.AskToClose(this);
                Modeler.Game.RecoversLeft = Consts.ADS.RECOVERS_FOR_AD - 1;
                Modeler.Game.AdsInterAttemptCounter = 0;
                EcsUtil.Create<AttemptRecoverCmd>();
                EcsUtil.Create(new AdWatchedEvent { Type = EAdType.RECOVERY });
            });
    }

    public void OnCancelTap()
    {
        _recoverButton.SetTimerGoing(false);
        ScreensManager.AskToClose(this);
        EcsUtil.Create<AttemptPrepareCmd>();
    }

    /// <summary>
    /// The interstitial pacing rule. True: the caller goes on to prepare the next attempt; false: the
    /// ads-free offer has taken over and prepares it through its own callbacks. No flow calls it yet.
    /// </summary>
    internal bool ShowInterstitial()
    {
        var game = Modeler.Game;
        var ads = Consts.ADS;
        if (game.AdsFreeAttemptsLeft >= 1)
        {
            game.AdsFreeAttemptsLeft--;
            return true;
        }
        if (game.CurrScore >= ads.ATTEMPT_SCORE_MIN) game.AdsInterAttemptCounter++;
        if (game.AdsInterAttemptCounter < ads.ATTEMPTS_PER_SHOW.ByIndexOrLast(game.Stage)) return true;
        if (!AdShower.Inter.IsReady()) return true;
        game.AdsFreeInterCounter++;
        game.AdsInterAttemptCounter = 0;
        if (game.AdsFreeInterCounter < ads.ADS_FREE_PER_INTERS)
        {
            AdShower.Inter.Show();
            return true;
        }
        game.AdsFreeInterCounter = 0;
        UI.AdsFreeScreen.RequestShow(
            () => EcsUtil.Create<AttemptPrepareCmd>(),
            () =>
            {
                EcsUtil.Create<AttemptPrepareCmd>();
                AdShower.Inter.Show();
            });
        return false;
    }
}
