/*
 * Drives AdShower.Rewarded through its states by calling the listeners that a fake ad SDK holds,
 * and by stepping, pausing and resuming a hosted game. Running boots the host and answers the
 * consent request, so that set-up is over before a test makes its request; the last test stays
 * inside set-up on purpose. A request goes through loading and showing to an outcome, and a
 * success is paid only by a later resume. The shower is reached through static members, so a host
 * has to be booted before Rewarded is read.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The rewarded video's state machine, every row of its table, on a network the test drives by hand.</summary>
public class AdsRewardedTests
{
    /// <summary>
    /// ConsentInfo is already there when the constructor returns, because init asks for consent at
    /// once with this start-up data. The known consent then ends the set-up. The assertion matters
    /// to the tests that resume, since a resume during set-up serves the set-up and not the video.
    /// </summary>
    private static (UiTestHost T, AdsFakeSdk Sdk) Running()
    {
        var sdk = new AdsFakeSdk();
        var t = new UiTestHost(d => d.Startup = new StartupData { IsAdsOn = true }, adSdk: _ => sdk);
        sdk.ConsentInfo!.OnConsentInfoUpdated(new AdConsent(AdConsentStatus.Personalized, true));
        Assert.False(AdShower.IsSettingUp);
        return (t, sdk);
    }

    private static void Resume(UiTestHost t)
    {
        t.Host.Pause();
        t.Host.Resume();
    }

    /// <summary>
    /// The first column is compared with Status.ToString(), so it must be spelled as the enum
    /// member, and the second must match an arm of the event switch. In the last column "shown" is
    /// no callback: it stands for a new show call on the network.
    /// </summary>
    public static TheoryData<string, string, AdShowerRewarded.EStatus, string> Rows => new()
    {
        // from, event, to, callbacks run by the event
        { "Free", "show, video loaded", AdShowerRewarded.EStatus.IsShowing, "loading loaded shown" },
        { "Free", "show, no video", AdShowerRewarded.EStatus.IsLoading, "loading" },
        { "IsLoading", "video loads", AdShowerRewarded.EStatus.IsShowing, "loaded shown" },
        { "IsLoading", "pointer held", AdShowerRewarded.EStatus.Free, "loaded" },
        { "IsLoading", "failed to load", AdShowerRewarded.EStatus.Free, "loaded" },
        { "Free", "failed to load", AdShowerRewarded.EStatus.Free, "" },
        { "IsShowing", "failed to load", AdShowerRewarded.EStatus.IsShowing, "" },
        { "Free", "closed, finished", AdShowerRewarded.EStatus.IsSuccess, "" },
        { "IsLoading", "closed, finished", AdShowerRewarded.EStatus.IsSuccess, "" },
        { "IsShowing", "closed, finished", AdShowerRewarded.EStatus.IsSuccess, "" },
        { "IsFailed", "closed, finished", AdShowerRewarded.EStatus.IsSuccess, "" },
        { "IsShowing", "closed, not finished", AdShowerRewarded.EStatus.IsFailed, "" },
        { "IsSuccess", "closed, not finished", AdShowerRewarded.EStatus.IsFailed, "" },
        { "IsShowing", "show failed", AdShowerRewarded.EStatus.IsFailed, "" },
        { "Free", "show failed", AdShowerRewarded.EStatus.IsFailed, "" },
        { "IsSuccess", "resume", AdShowerRewarded.EStatus.Free, "success" },
        { "IsFailed", "resume", AdShowerRewarded.EStatus.Free, "" },
        { "IsShowing", "resume", AdShowerRewarded.EStatus.IsShowing, "" },
        { "IsLoading", "resume", AdShowerRewarded.EStatus.IsLoading, "" },
        { "IsLoading", "show", AdShowerRewarded.EStatus.IsLoading, "" },
        { "IsShowing", "show", AdShowerRewarded.EStatus.IsShowing, "" },
        { "IsSuccess", "show", AdShowerRewarded.EStatus.IsSuccess, "" },
        { "IsFailed", "show", AdShowerRewarded.EStatus.IsFailed, "" },
    };

    /// <summary>
    /// Brings the machine to the starting state, applies one event, then compares the status, the
    /// callbacks run and IsShowing with the row. "Free" needs no arm in the first switch, as it is
    /// the state Running leaves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_state_table(string from, string evt, AdShowerRewarded.EStatus to, string callbacks)
    {
        var (t, sdk) = Running();
        var r = AdShower.Rewarded;
        var calls = new List<string>();
        void Request() => r.Show(() => calls.Add("loading"), () => calls.Add("loaded"), () => calls.Add("success"));
        switch (from)
        {
            // With no video loaded the request stays waiting, which is the IsLoading state.
            case "IsLoading": Request(); break;
            // The loaded flag has to be set before the request, so that the same call goes through
            // to showing without a frame being stepped.
            case "IsShowing": sdk.RewardedLoaded = true; Request(); break;
            case "IsSuccess": sdk.RewardedLoaded = true; Request(); sdk.Rewarded!.OnRewardedVideoClosed(true); break;
            case "IsFailed": sdk.RewardedLoaded = true; Request(); sdk.Rewarded!.OnRewardedVideoClosed(false); break;
        }
        Assert.Equal(from, r.Status.ToString());
        // Drops the callbacks run while reaching the starting state, so that only those of the
        // event are compared.
        calls.Clear();
        // Three of the starting states have already made one show call, so a show caused by the
        // event is seen as a rise in the count.
        int showsBefore = sdk.Calls.Count(c => c == "show 128");

        switch (evt)
        {
            case "show, video loaded": sdk.RewardedLoaded = true; Request(); break;
            case "show, no video": Request(); break;
            // The step is needed because a waiting request notices the loaded video in a later
            // frame, not when the flag changes.
            case "video loaded" or "video loads": sdk.RewardedLoaded = true; t.Step(); break;
            // The held pointer makes the waiting request give up: "loaded" still runs, though no
            // video came, and the status returns to Free.
            case "pointer held": t.Pointer.At(Time.FrameCount, p => p.Down()); t.Step(); break;
            case "failed to load": sdk.Rewarded!.OnRewardedVideoFailedToLoad(); break;
            case "closed, finished": sdk.Rewarded!.OnRewardedVideoClosed(true); break;
            case "closed, not finished": sdk.Rewarded!.OnRewardedVideoClosed(false); break;
            case "show failed": sdk.Rewarded!.OnRewardedVideoShowFailed(); break;
            case "resume": Resume(t); break;
            case "show":
                sdk.RewardedLoaded = true;
                // The second request has callbacks with names of their own, so any of them running
                // would show in the list. The rows expect none: a request made outside Free is
                // ignored, even with a video loaded.
                r.Show(() => calls.Add("2 loading"), () => calls.Add("2 loaded"), () => calls.Add("2 success"));
                break;
        }
        // Added after the callbacks, so "shown" comes last in the text whatever the real order
        // was. The order itself is checked by the next test.
        if (sdk.Calls.Count(c => c == "show 128") > showsBefore) calls.Add("shown");
        Assert.Equal(to, r.Status);
        Assert.Equal(callbacks, string.Join(' ', calls));
        // IsShowing is not the status of the same name: it is false in that status and true once
        // an outcome is waiting for a resume.
        Assert.Equal(to is AdShowerRewarded.EStatus.IsSuccess or AdShowerRewarded.EStatus.IsFailed, r.IsShowing);
    }

    /// <summary>
    /// Each callback writes down how many show calls the network had received when it ran. Zero in
    /// both, with the show as the last call, proves the order.
    /// </summary>
    [Fact]
    public void A_video_already_loaded_runs_loading_then_loaded_before_the_network_shows_it()
    {
        var (_, sdk) = Running();
        sdk.RewardedLoaded = true;
        var order = new List<string>();
        AdShower.Rewarded.Show(() => order.Add("loading " + sdk.Calls.Count(c => c == "show 128")),
            () => order.Add("loaded " + sdk.Calls.Count(c => c == "show 128")), null);
        Assert.Equal(["loading 0", "loaded 0"], order);
        Assert.Equal("show 128", sdk.Calls[^1]);
    }

    /// <summary>
    /// The pointer goes down and a frame passes before the request, and no frame is stepped after
    /// it. The status is back to Free as soon as Show returns, so the first check of the wait runs
    /// inside Show itself.
    /// </summary>
    [Fact]
    public void A_touch_held_from_before_the_request_gives_up_the_wait_in_the_routines_first_frame()
    {
        var (t, _) = Running();
        t.Pointer.At(Time.FrameCount, p => p.Down());
        t.Step();
        var calls = new List<string>();
        AdShower.Rewarded.Show(null, () => calls.Add("loaded"), null);
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        Assert.Equal(["loaded"], calls);
    }

    /// <summary>
    /// The first resume finds the video still in IsShowing and changes nothing, so the success
    /// reported after it has to wait for the second.
    /// </summary>
    [Fact]
    public void A_closed_report_after_the_resume_waits_for_the_following_resume()
    {
        var (t, sdk) = Running();
        sdk.RewardedLoaded = true;
        int paid = 0;
        AdShower.Rewarded.Show(null, null, () => paid++);
        Resume(t);
        sdk.Rewarded!.OnRewardedVideoClosed(true);
        Assert.Equal(0, paid);
        // Made while a success is waiting, this request is ignored together with its callback: the
        // total ends at 1, not 10 or 11.
        AdShower.Rewarded.Show(null, null, () => paid += 10);
        Assert.Equal(AdShowerRewarded.EStatus.IsSuccess, AdShower.Rewarded.Status);
        Resume(t);
        Assert.Equal(1, paid);
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        Assert.True(t.Logged("Ads: rewarded video closed, finished"));
    }

    /// <summary>
    /// A phone at API level 30 starts with the permission request, so the set-up is still running
    /// here.
    /// </summary>
    [Fact]
    public void While_the_set_up_runs_a_resume_serves_only_the_set_up_and_the_outcome_waits()
    {
        var sdk = new AdsFakeSdk();
        var t = new UiTestHost(d => d.Startup = new StartupData { IsAdsOn = true, DeviceProfile = "phone", PhoneApiLevel = 30 }, adSdk: _ => sdk);
        // The rewarded listener is registered before permissions are asked for, so an outcome can
        // arrive this early.
        sdk.Rewarded!.OnRewardedVideoClosed(true);
        sdk.Permissions!.WriteExternalStorageResponse(0);
        sdk.Permissions.AccessCoarseLocationResponse(0);
        // This one resume starts the consent step and goes no further, which leaves the success
        // unpaid.
        Resume(t);
        Assert.True(sdk.ConsentAsked);
        Assert.Equal(AdShowerRewarded.EStatus.IsSuccess, AdShower.Rewarded.Status);
    }
}
