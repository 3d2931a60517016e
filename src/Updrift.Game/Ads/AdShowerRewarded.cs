using System.Collections;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Plays one rewarded video on request. The requester hears when the wait for a video begins
/// (cbLoading), when that wait is over (cbLoaded), and, on the first resume of the game after the
/// video was watched to the end, that the reward is earned (cbSuccess).
/// </summary>
public sealed class AdShowerRewarded : IRewardedVideoListener
{
    public enum EStatus { Free = 0, IsLoading = 1, IsShowing = 2, IsSuccess = 3, IsFailed = 4 }

    public EStatus Status { get; private set; } = EStatus.Free;

    /// <summary>With ads on, the player is the network's rewarded-video listener from its creation.</summary>
    public AdShowerRewarded()
    {
        if (AdShower.IsActive) AdShower.Sdk.SetRewardedVideoCallbacks(this);
    }
    public Action? CbLoaded { get; private set; }
    public Action? CbSuccess { get; private set; }

    /// <summary>A closed video's outcome waits for the game's resume.</summary>
    public bool IsShowing => Status is EStatus.IsSuccess or EStatus.IsFailed;

    public void Show(Action? cbLoading, Action? cbLoaded, Action? cbSuccess)
    {
        if (AdShower.IsBypassed)
        {
            cbSuccess?.Invoke();
            return;
        }
        if (Status != EStatus.Free) return;
        Status = EStatus.IsLoading;
        cbLoading?.Invoke();
        CbLoaded = cbLoaded;
        CbSuccess = cbSuccess;
        if (IsLoaded) { Show(); return; }
        Consts.CoursHolder.StartRoutine(CrLoading());
    }

    public void OnGameResume()
    {
        switch (Status)
        {
            case EStatus.IsFailed:
                Status = EStatus.Free;
                break;
            case EStatus.IsSuccess:
                Status = EStatus.Free;
                CbSuccess?.Invoke();
                break;
        }
    }

    // ---- the ad network's rewarded-video callbacks ------------------------------------------

    public void OnRewardedVideoClosed(bool finished)
    {
        Status = finished ? EStatus.IsSuccess : EStatus.IsFailed;
        Log.Info(finished ? "Ads: rewarded video closed, finished" : "Ads: rewarded video closed, not finished");
    }

    public void OnRewardedVideoShowFailed() => Status = EStatus.IsFailed;

    public void OnRewardedVideoFailedToLoad()
    {
        if (Status == EStatus.IsLoading) OnLoadingCanceled();
    }

    public void OnRewardedVideoLoaded(bool isPrecache) { }

    public void OnRewardedVideoShown() { }

    public void OnRewardedVideoFinished(double amount, string name) { }

    public void OnRewardedVideoExpired() { }

    public void OnRewardedVideoClicked() { }

    // ---- inside ---------------------------------------------------------------------------

    private void Show()
    {
        CbLoaded?.Invoke();
        Status = EStatus.IsShowing;
        AdShower.Sdk.Show(AdTypes.REWARDED_VIDEO);
    }

    private void OnLoadingCanceled()
    {
        CbLoaded?.Invoke();
        Status = EStatus.Free;
    }

    private IEnumerator CrLoading()
    {
        while (Status == EStatus.IsLoading)
        {
            if (IsLoaded) { Show(); yield break; }
            if (Pointer.Held) { OnLoadingCanceled(); yield break; }
            yield return null;
        }
    }

    private static bool IsLoaded => AdShower.Sdk.IsLoaded(AdTypes.REWARDED_VIDEO);
}
