using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Online;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using SpinVault.Sdk.Ads;
using SdkBannerPosition = SpinVault.Sdk.Ads.BannerPosition;
using SdkBannerSize = SpinVault.Sdk.Ads.BannerSize;

namespace SpinVault.Game.Ads;

/// <summary>
/// Rewarded videos, interstitials and banners through the ad mediation service. A screen asks for a
/// rewarded video by placement ("lucky_wheel", "lucky_slots", "bonus_progress", "double_reward");
/// the completion action runs only when the service reports the video earned its reward, and at
/// most once. Each format has a small state machine, so one video and one interstitial at most are
/// in flight. The service's events may come on a thread of its own: they are moved to the main
/// thread before they touch any state.
/// </summary>
public sealed class AdsManager : AppSingleton<AdsManager>
{
    public delegate void OnAdClosed();
    public delegate void OnAdRewarded();
    public delegate void OnInterstitalVideoFinished();

    /// <summary>The game's rewarded placements.</summary>
    public const string LuckyWheelPlacement = "lucky_wheel";
    public const string LuckySlotsPlacement = "lucky_slots";
    public const string BonusProgressPlacement = "bonus_progress";
    public const string DoubleRewardPlacement = "double_reward";

    public const string ConnectionErrorTitle = "Connection Error";
    public const string ConnectionErrorText = "Cannot show an ad at this moment. Try again later";
    public const string WaitText = "Please wait for the ad to be loaded...";

    /// <summary>The ad account's key (a deployment setting; never logged).</summary>
    public static string androidAppKey => GameSettings.Current.AdSdkAppKey;

    public readonly BannerAd bannerAd;
    public readonly RewardedAds rewardedAd;
    public readonly InterstitalVideos interstitialVideos;

    private IAdMediationSdk? _sdk;
    private MainThreadContext? _main;
    private TimeProvider _clock = TimeProvider.System;
    private TrackingManager? _tracking;
    private OnlineManager? _online;
    private bool _eventsRegistered;

    public AdsManager()
    {
        bannerAd = new BannerAd(this);
        rewardedAd = new RewardedAds(this);
        interstitialVideos = new InterstitalVideos(this);
    }

    /// <summary>
    /// For tests of the screens that offer videos: when set, no video is shown and a request ends at
    /// once, watched to the end when it answers true for the placement (closed unrewarded when false).
    /// </summary>
    internal Func<string, bool>? videoWatched;

    /// <summary>True once the manager has started the ad-quality module and set up its formats.</summary>
    public bool initialized { get; private set; }

    private IAdMediationSdk? Sdk => _sdk;

    protected override void OnAwake()
    {
        var runtime = Runtime.Require();
        _main = runtime.SyncContext;
        _clock = runtime.TimeProvider;
        _sdk = SdkServices.Current?.Ads;
        _tracking = Registry.Get<TrackingManager>();
        _online = Registry.Get<OnlineManager>();
        // The events are taken from the start: a video shown before the start-up below has run
        // (the service's availability decides) must still be heard to its end.
        RegisterEvents();
        StartCoroutine(Initialise());
    }

    protected override void OnDestroyed() => UnregisterEvents();

    protected override void OnApplicationPause(bool paused) => Sdk?.OnApplicationPause(paused);

    private IEnumerator Initialise()
    {
        // Without the online session nobody is signed in, and ads earn nothing: they stay off.
        if (_tracking is not { } tracking || Sdk is not { } sdk) yield break;
        yield return new WaitUntil(() => tracking.ironsourceInitialized && tracking.isInitialized);
        InitFor(sdk, tracking.userId);
    }

    /// <summary>The service is up and the player known: the ad-quality module and the three formats start.</summary>
    internal void InitFor(IAdMediationSdk sdk, string userId)
    {
        if (initialized) return;
        sdk.SetUserId(userId);
        sdk.InitAdQuality(androidAppKey, new AdQualityConfig { UserId = userId, Listener = new AdQualityInitCallback() });
        rewardedAd.RegisterCallbacks();
        bannerAd.RegisterCallbacks();
        if (interstitialVideos.playState == InterstitalVideos.PlayState.NotInitialized) interstitialVideos.RegisterCallbacks();
        initialized = true;
    }

    // ---- the one call screens use ----

    /// <summary>
    /// Shows a rewarded video for a game placement. <paramref name="completedAction"/> runs when the
    /// video earned its reward (at most once); <paramref name="closedAction"/>, when given, when the
    /// video closes or fails to show. When no video can be shown the player is told
    /// "Connection Error" and neither action runs.
    /// </summary>
    public void WatchRewardedAdWithAction(string placement, Action completedAction, Action? closedAction) =>
        TryWatchRewardedAd(placement, completedAction, closedAction);

    /// <summary>
    /// <see cref="WatchRewardedAdWithAction"/>, answering whether the video is being shown (false: the
    /// "Connection Error" popup is up and neither action will run), for a caller whose flow must go on
    /// either way.
    /// </summary>
    public bool TryWatchRewardedAd(string placement, Action completedAction, Action? closedAction)
    {
        ArgumentNullException.ThrowIfNull(completedAction);
        if (videoWatched is { } watched)
        {
            if (watched(placement)) completedAction();
            else closedAction?.Invoke();
            return true;
        }
        var request = new RewardedRequest(placement, completedAction, closedAction, _clock);
        _tracking?.TrackAdRewardedClickEvent(placement);
        if (!RequestRewardedAd(request.OnClosed, request.OnRewarded))
        {
            PopupFactory.instance?.ShowSimplePopup(ConnectionErrorTitle, ConnectionErrorText, null);
            return false;
        }
        _tracking?.TrackAdRewardedShowEvent(placement);
        request.Start(PopupFactory.instance?.ShowBlockingPopup(WaitText));
        return true;
    }

    /// <summary>How long a flow waits, after a video closed unrewarded, for a reward the service reports late.</summary>
    public const float LateRewardGraceSeconds = 2;

    /// <summary>
    /// Runs <paramref name="then"/> unless <paramref name="rewarded"/> comes to hold within
    /// <see cref="LateRewardGraceSeconds"/>: a closed video's reward may still be on its way.
    /// </summary>
    public void UnlessRewardedSoon(Func<bool> rewarded, Action then) => StartCoroutine(UnlessRewarded(rewarded, then));

    private IEnumerator UnlessRewarded(Func<bool> rewarded, Action then)
    {
        var until = _clock.GetTimestamp() + (long)(LateRewardGraceSeconds * _clock.TimestampFrequency);
        while (!rewarded() && _clock.GetTimestamp() < until) yield return null;
        if (!rewarded()) then();
    }

    /// <summary>What one rewarded request's callbacks share.</summary>
    private sealed class RewardedRequest(string placement, Action completed, Action? closed, TimeProvider clock)
    {
        private long _started;
        private bool _running;
        private TimeSpan _elapsed;
        private BlockingPopupBehaviour? _waitPopup;

        public void Start(BlockingPopupBehaviour? waitPopup)
        {
            _waitPopup = waitPopup;
            _started = clock.GetTimestamp();
            _running = true;
        }

        private long ElapsedMs => (long)(_running ? clock.GetElapsedTime(_started) : _elapsed).TotalMilliseconds;

        public void OnClosed()
        {
            if (_waitPopup is { IsAlive: true } popup) popup.DisableObject();
            _waitPopup = null;
            if (_running)
            {
                _elapsed = clock.GetElapsedTime(_started);
                _running = false;
            }
            closed?.Invoke();
        }

        public void OnRewarded()
        {
            Debug.Log("Rewarded video completed: " + placement);
            TrackingManager.instance?.TrackAdRewardedFinishedEvent(placement, ElapsedMs);
            completed();
        }
    }

    /// <summary>
    /// Asks for a rewarded video; true when it is being shown. When it earns its reward the
    /// impression is reported to the backend (whatever that answers) before the caller hears it.
    /// </summary>
    public bool RequestRewardedAd(OnAdClosed adClosedCallback, OnAdRewarded adRewardedCallback) =>
        rewardedAd.RequestRewardedAdd(adClosedCallback, () =>
        {
            ReportImpression();
            adRewardedCallback();
        });

    /// <summary>Whether a rewarded video could be shown now (the buttons that offer one show it).</summary>
    public bool IsRewardedAdReady() => videoWatched is not null || rewardedAd.playState == RewardedAds.PlayState.NotPlaying && Sdk?.IsRewardedVideoAvailable() == true;

    /// <summary>The ad network credited the vault for the video; the balance is read back with the answer.</summary>
    private void ReportImpression()
    {
        if (_online is not { IsAlive: true } online) return;
        online.StartCoroutine(online.PostAdImpression(ok =>
        {
            if (ok) GlobalCallbacks.OnRefreshHUD.NotifyAction();
        }));
    }

    /// <summary>Shows an interstitial (no placement name); true when it is being shown.</summary>
    public bool RequestInterstial(OnInterstitalVideoFinished onVideoFinished) => interstitialVideos.ShowInterstitialAd(onVideoFinished, null);

    public void ShowBanner() => bannerAd.ShowBanner();

    public void HideBanner() => bannerAd.HideBanner();

    public BannerState GetBannerState() => bannerAd.bannerState;

    // ---- the service's events, on the main thread ----

    /// <summary>Runs the work on the main thread: now when called there, else on the next frame.</summary>
    private void OnMain(Action work)
    {
        if (_main is null || _main.IsMainThread)
        {
            work();
            return;
        }
        _main.Post(_ =>
        {
            if (IsAlive) work();
        }, null);
    }

    private void RegisterEvents()
    {
        if (Sdk is not { } sdk || _eventsRegistered) return;
        _eventsRegistered = true;
        sdk.RewardedVideoOpened += OnRewardedOpened;
        sdk.RewardedVideoRewarded += OnRewardedRewarded;
        sdk.RewardedVideoClosed += OnRewardedClosed;
        sdk.RewardedVideoShowFailed += OnRewardedShowFailed;
        sdk.InterstitialOpened += OnInterstitialOpened;
        sdk.InterstitialClosed += OnInterstitialClosed;
        sdk.InterstitialShowFailed += OnInterstitialShowFailed;
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerLoadFailed += OnBannerLoadFailed;
    }

    private void UnregisterEvents()
    {
        if (Sdk is not { } sdk || !_eventsRegistered) return;
        _eventsRegistered = false;
        sdk.RewardedVideoOpened -= OnRewardedOpened;
        sdk.RewardedVideoRewarded -= OnRewardedRewarded;
        sdk.RewardedVideoClosed -= OnRewardedClosed;
        sdk.RewardedVideoShowFailed -= OnRewardedShowFailed;
        sdk.InterstitialOpened -= OnInterstitialOpened;
        sdk.InterstitialClosed -= OnInterstitialClosed;
        sdk.InterstitialShowFailed -= OnInterstitialShowFailed;
        sdk.BannerLoaded -= OnBannerLoaded;
        sdk.BannerLoadFailed -= OnBannerLoadFailed;
    }

    private void OnRewardedOpened(AdInfo _) => OnMain(rewardedAd.OnOpened);
    private void OnRewardedRewarded(AdPlacement _, AdInfo __) => OnMain(rewardedAd.OnRewarded);
    private void OnRewardedClosed(AdInfo _) => OnMain(rewardedAd.OnClosed);
    private void OnRewardedShowFailed(AdError error, AdInfo _) => OnMain(() => rewardedAd.OnShowFailed(error));
    private void OnInterstitialOpened(AdInfo _) => OnMain(() => interstitialVideos.playState = InterstitalVideos.PlayState.Playing);
    private void OnInterstitialClosed(AdInfo _) => OnMain(interstitialVideos.OnFinished);
    private void OnInterstitialShowFailed(AdError _, AdInfo __) => OnMain(interstitialVideos.OnFinished);
    private void OnBannerLoaded(AdInfo _) => OnMain(bannerAd.OnLoaded);
    private void OnBannerLoadFailed(AdError _) => OnMain(bannerAd.OnLoadFailed);

    // ---- the formats ----

    /// <summary>The rewarded video: one in flight at a time; its reward reaches the game at most once.</summary>
    public class RewardedAds
    {
        public enum PlayState
        {
            NotPlaying = 0,
            WillPlay = 1,
            Playing = 2,
        }

        /// <summary>The service's placement every rewarded show uses.</summary>
        public const string rewardedVideoPlacement = "DefaultRewardedVideo";

        private readonly AdsManager _owner;

        public RewardedAds(AdsManager owner) => _owner = owner;

        public PlayState playState { get; private set; } = PlayState.NotPlaying;
        public OnAdClosed? adClosedCallback { get; private set; }
        public OnAdRewarded? adRewardedCallback { get; private set; }

        /// <summary>The manager hears the service's events from its start; nothing more to do here.</summary>
        public virtual void RegisterCallbacks() { }

        /// <summary>Shows a video when none is in flight and one is available; false (nothing stored) otherwise.</summary>
        public bool RequestRewardedAdd(OnAdClosed closedCallback, OnAdRewarded rewardedCallback)
        {
            if (playState != PlayState.NotPlaying || _owner.Sdk is not { } sdk || !sdk.IsRewardedVideoAvailable()) return false;
            playState = PlayState.WillPlay;
            adClosedCallback = closedCallback;
            adRewardedCallback = rewardedCallback;
            sdk.ShowRewardedVideo(rewardedVideoPlacement);
            return true;
        }

        internal void OnOpened() => playState = PlayState.Playing;

        /// <summary>May come before or after the close: the callback is kept until it has run once.</summary>
        internal void OnRewarded()
        {
            var rewarded = adRewardedCallback;
            adRewardedCallback = null;
            rewarded?.Invoke();
        }

        internal void OnClosed()
        {
            var closed = adClosedCallback;
            adClosedCallback = null;
            playState = PlayState.NotPlaying;
            closed?.Invoke();
        }

        internal void OnShowFailed(AdError error)
        {
            Debug.LogWarning("Rewarded video failed to show: " + error.Code + " " + error.Description);
            var closed = adClosedCallback;
            adClosedCallback = null;
            adRewardedCallback = null;
            playState = PlayState.NotPlaying;
            closed?.Invoke();
        }
    }

    /// <summary>The interstitial: loaded ahead, one in flight at a time.</summary>
    public class InterstitalVideos
    {
        public enum PlayState
        {
            NotInitialized = -1,
            NotPlaying = 0,
            WillPlay = 1,
            Playing = 2,
        }

        private readonly AdsManager _owner;
        private PlayState _playState = PlayState.NotInitialized;

        public InterstitalVideos(AdsManager owner) => _owner = owner;

        public OnInterstitalVideoFinished? videoResultCallback { get; private set; }

        /// <summary>Entering <see cref="PlayState.NotPlaying"/> forgets the last callback and loads the next interstitial.</summary>
        public PlayState playState
        {
            get => _playState;
            internal set
            {
                if (_playState == value) return;
                _playState = value;
                if (value != PlayState.NotPlaying) return;
                videoResultCallback = null;
                _owner.Sdk?.LoadInterstitial();
            }
        }

        /// <summary>The events are heard from the manager's start; this makes the format ready and loads the first one.</summary>
        public virtual void RegisterCallbacks() => playState = PlayState.NotPlaying;

        public bool ShowInterstitialAd(OnInterstitalVideoFinished? adStateCallback, string? placementName)
        {
            if (_owner.Sdk is not { } sdk || !sdk.IsInterstitialReady() || playState != PlayState.NotPlaying) return false;
            playState = PlayState.WillPlay;
            videoResultCallback = adStateCallback;
            sdk.ShowInterstitial(string.IsNullOrEmpty(placementName) ? null : placementName);
            return true;
        }

        internal void OnFinished()
        {
            videoResultCallback?.Invoke();
            playState = PlayState.NotPlaying;
        }
    }

    public enum BannerState
    {
        InvalidState = 0,
        CanRequest = 1,
        RequestInProgress = 2,
        ActiveBanner = 3,
    }

    /// <summary>The banner at the bottom of the screen.</summary>
    public class BannerAd
    {
        private readonly AdsManager _owner;

        public BannerAd(AdsManager owner) => _owner = owner;

        public BannerState bannerState { get; private set; } = BannerState.InvalidState;

        internal void RegisterCallbacks() => bannerState = BannerState.CanRequest;

        public void ShowBanner()
        {
            if (bannerState != BannerState.CanRequest) return;
            _owner.Sdk?.LoadBanner(SdkBannerSize.Banner, SdkBannerPosition.Bottom);
            bannerState = BannerState.RequestInProgress;
        }

        public void HideBanner()
        {
            _owner.Sdk?.DestroyBanner();
            bannerState = BannerState.CanRequest;
        }

        internal void OnLoaded()
        {
            // Hidden while it loaded: it goes at once.
            if (bannerState == BannerState.RequestInProgress) bannerState = BannerState.ActiveBanner;
            else HideBanner();
        }

        internal void OnLoadFailed()
        {
            if (bannerState == BannerState.RequestInProgress) bannerState = BannerState.CanRequest;
        }
    }

    /// <summary>Hears whether the ad-quality module started; either way nothing depends on it.</summary>
#pragma warning disable IDE1006 // The module's own lower-case names.
    public sealed class AdQualityInitCallback : IAdQualityInitListener
    {
        public void AdQualitySdkInitSuccess() { }
        public void adQualitySdkInitSuccess() { }
        public void AdQualitySdkInitFailed(AdQualityInitError error, string message) { }
        public void adQualitySdkInitFailed(AdQualityInitError error, string message) { }
    }
#pragma warning restore IDE1006
}
