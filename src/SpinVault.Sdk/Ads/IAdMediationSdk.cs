namespace SpinVault.Sdk.Ads;

/// <summary>
/// The ad mediation service: rewarded videos, interstitials and a banner, each loaded from the ad
/// networks it mediates, with impression data for every ad shown, and its ad-quality module.
/// The attribution service starts it (<see cref="Init"/>); the game registers for its events, tells
/// it who the player is and forwards the app's pause changes.
/// Ad events come later, never inside the call that caused them, on the main thread (unless set up to
/// come on the service's own thread); impression data comes on a thread of the service.
/// A rewarded video that earned its reward is reported by the ad network's server to the game's
/// backend before the rewarded event is raised, so the game's impression call finds it there.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Starts the service for the app's key; it then loads rewarded videos by itself.</summary>
    void Init(string appKey);

    bool IsInitialized { get; }

    /// <summary>The player the ad network's server credits rewarded videos to.</summary>
    void SetUserId(string userId);

    /// <summary>The app went to the background (true) or came back (false); a playing video stands still meanwhile.</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Starts the ad-quality module; its listener hears once whether that worked.</summary>
    void InitAdQuality(string appKey, AdQualityConfig config);

    // ---- rewarded video ----

    /// <summary>Asks for a rewarded video now (they are also loaded by themselves, after start and after each show).</summary>
    void LoadRewardedVideo();

    /// <summary>True only when a rewarded video can be shown now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video for a placement (none or unknown: the default placement).</summary>
    void ShowRewardedVideo(string? placementName = null);

    /// <summary>A placement and the reward it gives, or none when the service does not know it.</summary>
    AdPlacement? GetRewardedVideoPlacement(string placementName);

    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action<AdInfo>? RewardedVideoOpened;
    event Action<AdInfo>? RewardedVideoShowSucceeded;

    /// <summary>The video earned its reward; may come before or after <see cref="RewardedVideoClosed"/>.</summary>
    event Action<AdPlacement, AdInfo>? RewardedVideoRewarded;
    event Action<AdInfo>? RewardedVideoClosed;

    /// <summary>The video could not be shown (none available, or it failed to play); no closed event follows.</summary>
    event Action<AdError, AdInfo>? RewardedVideoShowFailed;
    event Action<AdPlacement, AdInfo>? RewardedVideoClicked;

    // ---- interstitial ----

    /// <summary>Loads an interstitial; ready or load failed follows.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial, with or without a placement name.</summary>
    void ShowInterstitial(string? placementName = null);

    event Action<AdInfo>? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action<AdInfo>? InterstitialOpened;
    event Action<AdInfo>? InterstitialShowSucceeded;
    event Action<AdError, AdInfo>? InterstitialShowFailed;
    event Action<AdInfo>? InterstitialClicked;
    event Action<AdInfo>? InterstitialClosed;

    // ---- banner ----

    /// <summary>Loads a banner and shows it at its edge once loaded (unless hidden meanwhile); loaded or load failed follows.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);

    /// <summary>Shows a loaded banner that was hidden.</summary>
    void DisplayBanner();

    /// <summary>Keeps the banner but stops showing it.</summary>
    void HideBanner();

    /// <summary>Removes the banner at once (also one still loading).</summary>
    void DestroyBanner();

    BannerState BannerState { get; }

    event Action<AdInfo>? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action<AdInfo>? BannerClicked;

    /// <summary>A full-screen landing page of the banner opened over the app (the desktop's banners open none).</summary>
    event Action<AdInfo>? BannerScreenPresented;

    /// <summary>That landing page closed (the desktop's banners open none).</summary>
    event Action<AdInfo>? BannerScreenDismissed;

    /// <summary>A click took the player out of the app (to the advertised app's store page).</summary>
    event Action<AdInfo>? BannerLeftApplication;

    // ---- impressions ----

    /// <summary>Every ad shown (a full-screen ad when it opens, a banner when it has loaded), on a thread of the service.</summary>
    event Action<ImpressionData>? ImpressionDataReady;
}

/// <summary>The ad formats.</summary>
public static class AdUnits
{
    public const string RewardedVideo = "rewarded_video";
    public const string Interstitial = "interstitial";
    public const string Banner = "banner";
}

/// <summary>A rewarded-video placement and what watching it gives.</summary>
public sealed record AdPlacement
{
    public string Name { get; init; } = "";
    public string RewardName { get; init; } = "";
    public int RewardAmount { get; init; }
}

/// <summary>The ad behind an event: its format, the network that filled it, and what it earned.</summary>
public record AdInfo
{
    /// <summary>No ad (an event about an ad that was never there).</summary>
    public static readonly AdInfo None = new();

    public string AuctionId { get; init; } = "";

    /// <summary>One of <see cref="AdUnits"/>.</summary>
    public string AdUnit { get; init; } = "";
    public string AdNetwork { get; init; } = "";
    public string InstanceName { get; init; } = "";
    public string Country { get; init; } = "";

    /// <summary>What the impression earned, in US dollars.</summary>
    public double Revenue { get; init; }

    /// <summary>How the revenue is known: "BID" (an auction's price) or "RATE" (an estimate).</summary>
    public string Precision { get; init; } = "";
    public string Ab { get; init; } = "";
    public string SegmentName { get; init; } = "";
    public string EncryptedCpm { get; init; } = "";
}

/// <summary>An ad impression as the service reports it to analytics and attribution partners.</summary>
public sealed record ImpressionData : AdInfo
{
    public ImpressionData()
    {
    }

    /// <summary>The impression of an ad, with its auction, network and revenue.</summary>
    public ImpressionData(AdInfo ad)
        : base(ad)
    {
    }

    public string InstanceId { get; init; } = "";

    /// <summary>The placement shown (empty for a banner).</summary>
    public string Placement { get; init; } = "";

    /// <summary>Everything this install's ads earned so far, in US dollars.</summary>
    public double LifetimeRevenue { get; init; }
    public int? ConversionValue { get; init; }
}

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialized = 508;
    public const int NoFill = 509;
    public const int AlreadyShowing = 510;
    public const int PlaybackFailed = 1023;
    public const int BannerNotLoaded = 605;
    public const int BannerNoFill = 606;
}

public enum BannerSize
{
    /// <summary>The standard strip, 320 x 50.</summary>
    Banner = 0,

    /// <summary>320 x 90.</summary>
    Large = 1,

    /// <summary>The medium rectangle, 300 x 250.</summary>
    Rectangle = 2,
}

public enum BannerPosition
{
    Bottom = 0,
    Top = 1,
}

/// <summary>Where the banner stands.</summary>
public enum BannerState
{
    None = 0,
    Loading = 1,

    /// <summary>Loaded and on screen.</summary>
    Shown = 2,

    /// <summary>Loaded (or loading) but kept off screen.</summary>
    Hidden = 3,
    Failed = 4,
}

/// <summary>What the ad-quality module starts with.</summary>
public sealed record AdQualityConfig
{
    public string? UserId { get; init; }
    public IAdQualityInitListener? Listener { get; init; }
}

/// <summary>
/// Hears whether the ad-quality module started. The module calls each answer under both of its names,
/// the capitalised one first.
/// </summary>
#pragma warning disable IDE1006 // The module's own lower-case names.
public interface IAdQualityInitListener
{
    void AdQualitySdkInitSuccess();
    void adQualitySdkInitSuccess();
    void AdQualitySdkInitFailed(AdQualityInitError error, string message);
    void adQualitySdkInitFailed(AdQualityInitError error, string message);
}
#pragma warning restore IDE1006

public enum AdQualityInitError
{
    IllegalAppKey = 0,
    IllegalUserId = 1,
    AlreadyInitialized = 2,
    InternalError = 3,
}
