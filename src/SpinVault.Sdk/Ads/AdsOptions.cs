namespace SpinVault.Sdk.Ads;

/// <summary>How the simulated ad mediation service behaves.</summary>
public sealed record AdsOptions
{
    /// <summary>The app key of the ad account (9 lower-case hexadecimal characters); the game's key must match it.</summary>
    public string AppKey { get; init; } = "1a2b3c4d5";

    public AdFormatOptions Rewarded { get; init; } = new() { LoadDelay = TimeSpan.FromSeconds(2) };
    public AdFormatOptions Interstitial { get; init; } = new() { LoadDelay = TimeSpan.FromSeconds(1.5) };
    public AdFormatOptions Banner { get; init; } = new() { LoadDelay = TimeSpan.FromSeconds(1) };

    /// <summary>Rewarded videos load by themselves: how long after a load that found nothing the next one starts.</summary>
    public TimeSpan RewardedRetryDelay { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a full-screen ad takes to come on screen once shown (a real one buffers first); 0: at once.</summary>
    public TimeSpan OpenDelay { get; init; } = TimeSpan.Zero;

    /// <summary>How long a rewarded video plays before it earns its reward.</summary>
    public TimeSpan VideoLength { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>When the close button of a rewarded video appears (closing before the end gives no reward).</summary>
    public TimeSpan SkipAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>When the close button of an interstitial appears.</summary>
    public TimeSpan InterstitialCloseAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How a rewarded video that plays ends: which events come, in which order.</summary>
    public RewardedEnding RewardedEnding { get; init; } = RewardedEnding.RewardedThenClosed;

    /// <summary>Where ad events are raised: the game's main thread, or the service's own thread.</summary>
    public AdEventThread EventThread { get; init; } = AdEventThread.MainThread;

    /// <summary>The rewarded-video placements the account has; none or empty: "DefaultRewardedVideo" giving 1 "Spin".</summary>
    public AdPlacement[]? Placements { get; init; }

    /// <summary>The network named in impressions.</summary>
    public string NetworkName { get; init; } = "Desktop Demand";

    /// <summary>Seeds the fill draws, so a run can be repeated; none: a new seed each run.</summary>
    public int? Seed { get; init; }
}

/// <summary>How one ad format fills.</summary>
public sealed record AdFormatOptions
{
    /// <summary>How long a load takes.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Whether each load in turn finds an ad, before <see cref="FillRate"/> decides the rest.</summary>
    public bool[]? Fills { get; init; }
}

/// <summary>The events of a rewarded video that plays.</summary>
public enum RewardedEnding
{
    /// <summary>Watched to the end: rewarded, then closed when the player closes it.</summary>
    RewardedThenClosed = 0,

    /// <summary>Watched to the end: closed when the player closes it, and only then rewarded.</summary>
    ClosedThenRewarded = 1,

    /// <summary>Watched to the end but the network grants nothing: closed only.</summary>
    ClosedWithoutReward = 2,

    /// <summary>Opened, then it fails to play: show failed, and no closed event.</summary>
    ShowFailed = 3,
}

public enum AdEventThread
{
    MainThread = 0,

    /// <summary>One thread of the service, in order.</summary>
    Worker = 1,
}
