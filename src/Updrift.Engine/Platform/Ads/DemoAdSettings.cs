namespace Updrift.Engine;

/// <summary>How the demo ad network answers requests for ads (for trying the game's failure paths).</summary>
public enum DemoAdFill
{
    /// <summary>Ads load after a short delay and show.</summary>
    Fill,
    /// <summary>No ad is ever available; the network says nothing.</summary>
    NoFill,
    /// <summary>Every load fails and is reported.</summary>
    LoadFailure,
    /// <summary>Ads load, but every show fails and is reported.</summary>
    ShowFailure,
    /// <summary>As Fill, with a long load delay.</summary>
    SlowLoad,
}

/// <summary>The demo ad network's behaviour and timings (seconds of host frames).</summary>
public sealed class DemoAdSettings
{
    public DemoAdFill Fill { get; init; } = DemoAdFill.Fill;
    public float LoadSecs { get; init; } = 1.5f;
    public float SlowLoadSecs { get; init; } = 8f;
    /// <summary>After a failed or empty load, auto-caching tries again this much later.</summary>
    public float RetrySecs { get; init; } = 5f;
    /// <summary>An interstitial can be closed after this long.</summary>
    public float InterstitialSecs { get; init; } = 5f;
    /// <summary>Length of a rewarded video; closed before its end, it is not finished.</summary>
    public float RewardedSecs { get; init; } = 10f;
    public float ConsentInfoSecs { get; init; } = 0.3f;
    public float ConsentFormLoadSecs { get; init; } = 0.4f;
}

/// <summary>
/// A player who answers the demo network's dialogs and ads by itself, for hosts without a person
/// in front of them (tests, benchmarks). Without one, the network reads the pointer.
/// </summary>
public sealed class DemoAdAutoPlayer
{
    public DemoAdButton ConsentAnswer { get; init; } = DemoAdButton.Personalised;
    public bool GrantsPermissions { get; init; } = true;
    /// <summary>Closes a rewarded video after this long; null watches it to its end.</summary>
    public float? ClosesRewardedAfterSecs { get; init; }
}

public enum DemoAdPanel { None, ConsentForm, StoragePermission, LocationPermission, Interstitial, RewardedVideo }

public enum DemoAdButton { None, Personalised, NonPersonalised, Decline, Deny, Allow, Close }
