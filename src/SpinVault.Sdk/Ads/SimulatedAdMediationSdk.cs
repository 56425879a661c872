/*
 * Simulates an ad service inside the game: scheduled calls stand for loads, a configured draw
 * decides whether each finds an ad, and overlays show the result. Init must accept the account key
 * before anything loads. A full-screen ad goes from its loaded field through BeginShow to an
 * AdShow, which the overlay hands back through AdTapped, VideoFinished, AdClosed or
 * PlaybackFailed. One lock guards the loaded ads, pending loads and banner state, and events are
 * raised through lanes instead of directly. For rewarded videos, two completion sources in AdShow
 * put the reward and the close in the configured order.
 */
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;
using SpinVault.Sdk.Providers;
using Object = SpinVault.Engine.Object;

namespace SpinVault.Sdk.Ads;

/// <summary>
/// The ad mediation service on the desktop. Ads load after a delay and fill as configured; rewarded
/// videos load by themselves and refill after each show. A shown ad is an advert painted in the game
/// window (a video with a countdown, an interstitial, a banner strip at an edge). A rewarded video
/// watched to the end has the ad network's server report it to the backend before the game hears
/// that it was rewarded.
/// </summary>
public sealed class SimulatedAdMediationSdk : IAdMediationSdk
{
    public const string DefaultPlacementName = "DefaultRewardedVideo";
    private const string DefaultInterstitialPlacement = "DefaultInterstitial";

    private static readonly AdPlacement DefaultPlacement = new() { Name = DefaultPlacementName, RewardName = "Spin", RewardAmount = 1 };

    private readonly AdsOptions _options;
    private readonly ProviderServer _server;
    private readonly SdkDispatcher _dispatcher = new();
    /// <summary>
    /// Every ad event but the impressions goes through this one lane, whichever thread raises it,
    /// so the configured event thread is chosen in a single place.
    /// </summary>
    private readonly EventLane _events;
    private readonly EventLane _impressionLane = new(Delivery.Worker);
    private readonly Random _random;
    /// <summary>
    /// Guards the mutable state below, the lists and the random generator. Methods holding it may
    /// call others that take it again, such as BeginShow calling NextCreative, because a C# lock
    /// can be re-entered by its own thread.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<ImpressionData> _impressions = new();
    private readonly List<RewardReport> _rewardReports = new();
    /// <summary>
    /// Loads finished so far per ad unit, which is the index of the next entry in that format's
    /// Fills.
    /// </summary>
    private readonly Dictionary<string, int> _fillsUsed = new();
    private readonly AdPlacement[] _placements;

    private bool _initialized;
    private bool _adQualityStarted;
    private string _userId = "";
    /// <summary>
    /// Volatile because IsPaused reads it without the lock.
    /// </summary>
    private volatile bool _paused;
    private int _creative;
    /// <summary>
    /// Kept unrounded, so rounding each reported total does not add up to an error. It starts at
    /// zero with each instance.
    /// </summary>
    private double _lifetimeRevenue;

    private AdInfo? _rewarded;
    /// <summary>
    /// Set while a load or a retry is pending. Together with _rewarded it keeps a second load from
    /// starting.
    /// </summary>
    private ScheduledCall? _rewardedLoading;
    private AdInfo? _interstitial;
    private ScheduledCall? _interstitialLoading;
    /// <summary>
    /// Holds the screen from the moment a show is accepted until it closes or fails, so it is
    /// already set during OpenDelay, when _overlay is still null and IsShowingAd still false.
    /// </summary>
    private AdShow? _showing;
    private AdOverlay? _overlay;

    private BannerState _bannerState;
    private bool _bannerHidden;
    private ScheduledCall? _bannerLoading;
    private BannerStrip? _banner;

    /// <param name="server">The ad network's own server, which reports rewarded videos to the backend.</param>
    public SimulatedAdMediationSdk(AdsOptions options, ProviderServer? server = null)
    {
        _options = options;
        _server = server ?? new ProviderServer("Ad network");
        _events = new EventLane(options.EventThread == AdEventThread.Worker ? Delivery.Worker : Delivery.MainThread);
        // A fixed seed repeats both the fills and the revenues, as long as the loads finish in the
        // same order.
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
        // Null and empty both become the one default, so _placements[0] exists wherever a show
        // falls back to it.
        _placements = options.Placements is { Length: > 0 } placements ? placements : [DefaultPlacement];
    }

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    /// <summary>The player the ad network's server credits.</summary>
    public string UserId
    {
        get { lock (_gate) return _userId; }
    }

    public bool IsPaused => _paused;

    /// <summary>Whether a full-screen ad is on screen now.</summary>
    public bool IsShowingAd => _overlay is { IsAlive: true };

    /// <summary>Every impression reported, oldest first.</summary>
    public IReadOnlyList<ImpressionData> Impressions
    {
        // Returns a copy, so a caller can go through it while new impressions are being added.
        get { lock (_gate) return _impressions.ToArray(); }
    }

    /// <summary>Every rewarded video the ad network's server reported to the backend, with how that went.</summary>
    public IReadOnlyList<RewardReport> RewardReports
    {
        get { lock (_gate) return _rewardReports.ToArray(); }
    }

    public IReadOnlyList<AdPlacement> Placements => _placements;

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<AdInfo>? RewardedVideoOpened;
    public event Action<AdInfo>? RewardedVideoShowSucceeded;
    public event Action<AdPlacement, AdInfo>? RewardedVideoRewarded;
    public event Action<AdInfo>? RewardedVideoClosed;
    public event Action<AdError, AdInfo>? RewardedVideoShowFailed;
    public event Action<AdPlacement, AdInfo>? RewardedVideoClicked;
    public event Action<AdInfo>? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<AdInfo>? InterstitialOpened;
    public event Action<AdInfo>? InterstitialShowSucceeded;
    public event Action<AdError, AdInfo>? InterstitialShowFailed;
    public event Action<AdInfo>? InterstitialClicked;
    public event Action<AdInfo>? InterstitialClosed;
    public event Action<AdInfo>? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action<AdInfo>? BannerClicked;

    // A tap on the desktop's banners leaves for the store page: they open no landing screen of their own.
    public event Action<AdInfo>? BannerScreenPresented { add { } remove { } }
    public event Action<AdInfo>? BannerScreenDismissed { add { } remove { } }

    public event Action<AdInfo>? BannerLeftApplication;
    public event Action<ImpressionData>? ImpressionDataReady;

    // ---- start-up ----

    public void Init(string appKey)
    {
        lock (_gate)
        {
            if (_initialized)
            {
                Debug.LogWarning("Ads: already initialised");
                return;
            }
            if (!IsAccountKey(appKey))
            {
                // The service stays off: no ad ever loads, which the game sees as no fill.
                Debug.LogError("Ads: initialisation failed: the app key is not this ad account's");
                // Nothing was changed, so a later Init with the right key can still start the
                // service.
                return;
            }
            _initialized = true;
        }
        Debug.Log("Ads: initialised");
        // Has to come after the flag is set, because LoadRewardedVideo does nothing before
        // initialisation.
        LoadRewardedVideo();
    }

    public void SetUserId(string userId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userId);
        // Read when a video reaches its end, not when it is shown, so a change made during
        // playback decides who is credited.
        lock (_gate) _userId = userId;
    }

    public void OnApplicationPause(bool paused) => _paused = paused;

    /// <summary>
    /// Settles the outcome at once under the lock but tells the listener 0.2 seconds later. A
    /// second call made in between therefore already gets AlreadyInitialized, while a wrong key
    /// leaves the module free to be started again.
    /// </summary>
    public void InitAdQuality(string appKey, AdQualityConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        AdQualityInitError? error = null;
        string message = "";
        lock (_gate)
        {
            if (_adQualityStarted)
            {
                (error, message) = (AdQualityInitError.AlreadyInitialized, "The ad-quality module is already initialised");
            }
            else if (!IsAccountKey(appKey))
            {
                (error, message) = (AdQualityInitError.IllegalAppKey, "The app key is not this ad account's");
            }
            else
            {
                _adQualityStarted = true;
                // The modules share the player: one the game has not named yet is the ad-quality one's.
                if (_userId.Length == 0 && !string.IsNullOrWhiteSpace(config.UserId)) _userId = config.UserId;
            }
        }
        var listener = config.Listener;
        _dispatcher.After(TimeSpan.FromSeconds(0.2), Delivery.MainThread, () =>
        {
            if (error is { } e)
            {
                Debug.LogWarning($"Ads: the ad-quality module did not start: {message}");
                listener?.AdQualitySdkInitFailed(e, message);
                listener?.adQualitySdkInitFailed(e, message);
                return;
            }
            Debug.Log("Ads: the ad-quality module started");
            listener?.AdQualitySdkInitSuccess();
            listener?.adQualitySdkInitSuccess();
        });
    }

    // ---- rewarded video ----

    public void LoadRewardedVideo()
    {
        lock (_gate)
        {
            // Returns silently, with no event. A waiting retry counts as a load, so calling this
            // during the retry delay does not bring the next attempt forward.
            if (!_initialized || _rewarded is not null || _rewardedLoading is not null) return;
            _rewardedLoading = _dispatcher.After(_options.Rewarded.LoadDelay, Delivery.MainThread, RewardedLoadEnded);
        }
    }

    /// <summary>
    /// Ends a load by drawing its fill. An empty result schedules this same method again, so the
    /// retry has no LoadDelay of its own: with the default options, draws that all fail come 2, 12
    /// and 22 seconds after the start.
    /// </summary>
    private void RewardedLoadEnded()
    {
        AdInfo? filled;
        lock (_gate)
        {
            _rewardedLoading = null;
            filled = Fill(AdUnits.RewardedVideo, _options.Rewarded) ? NewAd(AdUnits.RewardedVideo) : null;
            _rewarded = filled;
            if (filled is null)
            {
                // Rewarded videos keep trying by themselves.
                _rewardedLoading = _dispatcher.After(_options.RewardedRetryDelay, Delivery.MainThread, RewardedLoadEnded);
            }
        }
        if (filled is null)
        {
            Debug.Log("Ads: no rewarded video to show (no fill); trying again later");
            return;
        }
        Debug.Log("Ads: a rewarded video is available");
        // Raised only for a fill; a failed draw is logged but the game gets no event for it.
        _events.Raise(() => RewardedVideoAvailabilityChanged?.Invoke(true));
    }

    public bool IsRewardedVideoAvailable()
    {
        // An ad that has loaded while another is on screen does not count as available until that
        // one closes, although its availability event has already been raised.
        lock (_gate) return _initialized && _rewarded is not null && _showing is null;
    }

    /// <summary>
    /// The name must match exactly, including case; the first match wins.
    /// </summary>
    public AdPlacement? GetRewardedVideoPlacement(string placementName) => _placements.FirstOrDefault(p => p.Name == placementName);

    public void ShowRewardedVideo(string? placementName = null)
    {
        var placement = string.IsNullOrEmpty(placementName) ? _placements[0] : GetRewardedVideoPlacement(placementName);
        if (placement is null)
        {
            Debug.LogWarning($"Ads: no placement {placementName}; showing the default placement");
            placement = _placements[0];
        }
        // The field is passed by reference so BeginShow can check and empty it under the lock. A
        // null result means the show was refused and its failure event already raised, so there is
        // nothing left to do here.
        if (BeginShow(AdUnits.RewardedVideo, placement, ref _rewarded, _options.RewardedEnding, e => RewardedVideoShowFailed?.Invoke(e, AdInfo.None)) is not { } show) return;
        Debug.Log($"Ads: showing a rewarded video ({placement.Name})");
        // The ad is taken as soon as the show is accepted, so the game hears this before any
        // OpenDelay has passed.
        _events.Raise(() => RewardedVideoAvailabilityChanged?.Invoke(false));
        OnScreen(() =>
        {
            Open(show);
            // Opened and show succeeded follow for each ad that reaches the screen, including one
            // whose ending is ShowFailed; its failure event comes after these.
            _events.Raise(() => RewardedVideoOpened?.Invoke(show.Info));
            _events.Raise(() => RewardedVideoShowSucceeded?.Invoke(show.Info));
            Impression(show.Info, placement.Name);
            // The next one loads while this one plays.
            LoadRewardedVideo();
        });
    }

    /// <summary>Puts a shown ad on screen, after the moment it takes to start.</summary>
    private void OnScreen(Action open)
    {
        // Without a delay the overlay opens inside the caller's own show call and on its thread;
        // with one, it opens later on the main thread.
        if (_options.OpenDelay <= TimeSpan.Zero) open();
        else _dispatcher.After(_options.OpenDelay, Delivery.MainThread, open);
    }

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        lock (_gate)
        {
            // A call while one is loading or ready is ignored and raises nothing; the load already
            // under way gives the answer.
            if (_interstitial is not null || _interstitialLoading is not null) return;
            if (!_initialized)
            {
                _events.Raise(() => InterstitialLoadFailed?.Invoke(new AdError(AdError.NotInitialized, "Load Fail - the service is not initialised")));
                return;
            }
            _interstitialLoading = _dispatcher.After(_options.Interstitial.LoadDelay, Delivery.MainThread, () =>
            {
                AdInfo? filled;
                lock (_gate)
                {
                    _interstitialLoading = null;
                    // Drawn once per request. Unlike rewarded videos there is no retry and no
                    // refill after a show, so the game has to call LoadInterstitial again.
                    filled = _interstitial = Fill(AdUnits.Interstitial, _options.Interstitial) ? NewAd(AdUnits.Interstitial) : null;
                }
                if (filled is null)
                {
                    Debug.Log("Ads: no interstitial to show (no fill)");
                    _events.Raise(() => InterstitialLoadFailed?.Invoke(new AdError(AdError.NoFill, "Load Fail - no ads to show")));
                    return;
                }
                Debug.Log("Ads: an interstitial is ready");
                _events.Raise(() => InterstitialReady?.Invoke(filled));
            });
        }
    }

    public bool IsInterstitialReady()
    {
        lock (_gate) return _initialized && _interstitial is not null && _showing is null;
    }

    public void ShowInterstitial(string? placementName = null)
    {
        // Interstitial names are not looked up in the configured placements: any given name is
        // passed on to the impression as it is.
        var placement = new AdPlacement { Name = string.IsNullOrEmpty(placementName) ? DefaultInterstitialPlacement : placementName };
        // The ending only fills the parameter here, since an interstitial earns nothing and
        // VideoFinished turns it away by its unit.
        if (BeginShow(AdUnits.Interstitial, placement, ref _interstitial, RewardedEnding.ClosedWithoutReward, e => InterstitialShowFailed?.Invoke(e, AdInfo.None)) is not { } show) return;
        Debug.Log($"Ads: showing an interstitial ({placement.Name})");
        OnScreen(() =>
        {
            Open(show);
            _events.Raise(() => InterstitialOpened?.Invoke(show.Info));
            _events.Raise(() => InterstitialShowSucceeded?.Invoke(show.Info));
            Impression(show.Info, placement.Name);
        });
    }

    // ---- banner ----

    public BannerState BannerState
    {
        get { lock (_gate) return _bannerState; }
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        lock (_gate)
        {
            // A new banner takes the place of the one there.
            DropBanner();
            // Each load starts out visible, so only a HideBanner made after this call keeps the
            // new banner off screen.
            _bannerHidden = false;
            if (!_initialized)
            {
                // The earlier banner is gone by now, so even a load refused for lack of
                // initialisation leaves no banner behind.
                _bannerState = BannerState.Failed;
                _events.Raise(() => BannerLoadFailed?.Invoke(new AdError(AdError.NotInitialized, "Load Fail - the service is not initialised")));
                return;
            }
            _bannerState = BannerState.Loading;
            _bannerLoading = _dispatcher.After(_options.Banner.LoadDelay, Delivery.MainThread, () => BannerLoadEnded(size, position));
        }
    }

    /// <summary>
    /// Decides fill and visibility together under the lock, then builds the strip outside it. A
    /// hidden banner is still built, only inactive, so DisplayBanner can bring it up without
    /// another load.
    /// </summary>
    private void BannerLoadEnded(BannerSize size, BannerPosition position)
    {
        AdInfo? filled;
        bool hidden;
        lock (_gate)
        {
            _bannerLoading = null;
            filled = Fill(AdUnits.Banner, _options.Banner) ? NewAd(AdUnits.Banner) : null;
            hidden = _bannerHidden;
            _bannerState = filled is null ? BannerState.Failed : hidden ? BannerState.Hidden : BannerState.Shown;
        }
        if (filled is null)
        {
            Debug.Log("Ads: no banner to show (no fill)");
            _events.Raise(() => BannerLoadFailed?.Invoke(new AdError(AdError.BannerNoFill, "Load Fail - no banner to show")));
            return;
        }
        var banner = BannerStrip.Open(this, filled, size, position, AdCreative.All[NextCreative(2)]);
        banner.gameObject.SetActive(!hidden);
        lock (_gate) _banner = banner;
        Debug.Log($"Ads: banner loaded ({size}, {position})");
        _events.Raise(() => BannerLoaded?.Invoke(filled));
        // Counted once when the banner has loaded, also if it starts hidden; showing it again
        // later adds no impression.
        Impression(filled, "");
    }

    public void DisplayBanner()
    {
        lock (_gate)
        {
            // During a load this only clears the flag, and BannerLoadEnded then ends in Shown
            // instead of Hidden.
            _bannerHidden = false;
            if (_bannerState == BannerState.Hidden) _bannerState = BannerState.Shown;
            if (_banner is { IsAlive: true } banner) banner.gameObject.SetActive(true);
        }
    }

    public void HideBanner()
    {
        lock (_gate)
        {
            _bannerHidden = true;
            // A loading banner stays in Loading here; the flag set above makes it end in Hidden
            // once it has filled. None and Failed are left as they are.
            if (_bannerState == BannerState.Shown) _bannerState = BannerState.Hidden;
            if (_banner is { IsAlive: true } banner) banner.gameObject.SetActive(false);
        }
    }

    public void DestroyBanner()
    {
        lock (_gate)
        {
            DropBanner();
            _bannerState = BannerState.None;
        }
    }

    /// <summary>
    /// Callers hold the lock and set the new banner state themselves. A load still pending is
    /// withdrawn too, so that it does not bring up a banner nobody wants any more.
    /// </summary>
    private void DropBanner()
    {
        _bannerLoading?.Dispose();
        _bannerLoading = null;
        // Destroys from the root, so the strip's whole window goes with it.
        if (_banner is { IsAlive: true } banner) Object.Destroy(banner.transform.root.gameObject);
        _banner = null;
    }

    /// <summary>The player tapped the banner: the advertised app's store page would open, outside the game.</summary>
    internal void BannerTapped(AdInfo ad, AdCreative creative)
    {
        Debug.Log($"Ads: banner tapped; the store page of {creative.Brand} would open");
        _events.Raise(() => BannerClicked?.Invoke(ad));
        _events.Raise(() => BannerLeftApplication?.Invoke(ad));
    }

    // ---- a full-screen ad on screen ----

    private void Open(AdShow show) => _overlay = AdOverlay.Open(this, show, _options);

    /// <summary>The player tapped the advert's button.</summary>
    internal void AdTapped(AdShow show)
    {
        // A tap does not end the show: the ad keeps the screen until it is closed.
        Debug.Log($"Ads: advert tapped; the store page of {AdCreative.All[show.Creative].Brand} would open");
        if (show.Unit == AdUnits.RewardedVideo) _events.Raise(() => RewardedVideoClicked?.Invoke(show.Placement, show.Info));
        else _events.Raise(() => InterstitialClicked?.Invoke(show.Info));
    }

    /// <summary>The video played to its end: it earned its reward, which the network's server reports first.</summary>
    internal void VideoFinished(AdShow show)
    {
        if (show.Unit != AdUnits.RewardedVideo || show.Ending == RewardedEnding.ClosedWithoutReward) return;
        // Set before the report starts, so a close that comes while the backend is still being
        // told already knows a reward is due.
        show.Earned = true;
        // The reward is on its way while the network's server is told, and again from the close
        // until it is raised: counted as a service's answer then (not while the player has yet to
        // close the video).
        SdkDispatcher.WorkerQueued();
        var report = ReportReward(show);
        if (show.Ending == RewardedEnding.RewardedThenClosed)
        {
            // Runs however the report went, so the player gets the reward in the game even if the
            // backend could not be reached. Rewarded is completed only after the event has been
            // raised, which is what lets a waiting close follow it.
            report.ContinueWith(_ =>
            {
                try
                {
                    RaiseRewarded(show);
                    show.Rewarded.TrySetResult();
                }
                finally
                {
                    SdkDispatcher.WorkerDone();
                }
            }, TaskScheduler.Default);
        }
        else
        {
            // Here the pending count goes up at the video's end and down when the report is done,
            // then up again in RaiseClosed and down once the reward is raised. It is back at zero
            // while the player leaves the finished video open.
            report.ContinueWith(static _ => SdkDispatcher.WorkerDone(), TaskScheduler.Default);
            // Waits for both, in either order: the backend must have been told and the player must
            // have closed the video.
            Task.WhenAll(report, show.Closed.Task).ContinueWith(_ =>
            {
                try
                {
                    RaiseRewarded(show);
                }
                finally
                {
                    SdkDispatcher.WorkerDone();
                }
            }, TaskScheduler.Default);
        }
    }

    private void RaiseRewarded(AdShow show)
    {
        Debug.Log($"Ads: rewarded video rewarded ({show.Placement.RewardAmount} {show.Placement.RewardName})");
        _events.Raise(() => RewardedVideoRewarded?.Invoke(show.Placement, show.Info));
    }

    /// <summary>The player closed the ad (before or after its end).</summary>
    internal void AdClosed(AdShow show)
    {
        lock (_gate)
        {
            // Compares first, so a late call for an older show cannot free the screen under a
            // newer one.
            if (_showing == show) _showing = null;
        }
        _overlay = null;
        if (show.Unit == AdUnits.Interstitial)
        {
            Debug.Log("Ads: interstitial closed");
            _events.Raise(() => InterstitialClosed?.Invoke(show.Info));
            return;
        }
        Debug.Log(show.Earned ? "Ads: rewarded video closed" : "Ads: rewarded video closed before its end: no reward");
        if (show.Earned && show.Ending == RewardedEnding.RewardedThenClosed)
        {
            // Rewarded first: the close waits until the reward has been raised.
            show.Rewarded.Task.ContinueWith(_ => RaiseClosed(show), TaskScheduler.Default);
        }
        else
        {
            RaiseClosed(show);
        }
    }

    /// <summary>
    /// Raises the close before completing Closed, because a reward with the ClosedThenRewarded
    /// ending is raised as soon as that task completes.
    /// </summary>
    private void RaiseClosed(AdShow show)
    {
        _events.Raise(() => RewardedVideoClosed?.Invoke(show.Info));
        // An earned reward that waits for the close is on its way from here until it is raised.
        var rewardWaits = show.Earned && show.Ending == RewardedEnding.ClosedThenRewarded;
        // Counted before Closed is completed, since the waiting continuation can run at once on
        // another thread and take the count down again.
        if (rewardWaits) SdkDispatcher.WorkerQueued();
        // A false result means the show was closed before; no further reward will follow, so the
        // count just added is taken back.
        if (!show.Closed.TrySetResult() && rewardWaits) SdkDispatcher.WorkerDone();
    }

    /// <summary>The video failed to play after it opened.</summary>
    internal void PlaybackFailed(AdShow show)
    {
        lock (_gate)
        {
            if (_showing == show) _showing = null;
        }
        _overlay = null;
        Debug.LogWarning("Ads: the rewarded video failed to play");
        // Carries the ad's own info, as this ad did open; a show refused in BeginShow reports
        // AdInfo.None.
        _events.Raise(() => RewardedVideoShowFailed?.Invoke(new AdError(AdError.PlaybackFailed, "Show Fail - the video could not be played"), show.Info));
    }

    /// <summary>
    /// Tells the backend about the watched video and records the answer. Failures end up in the
    /// result and not in the task, so the callers' continuations need not look for errors.
    /// </summary>
    private Task ReportReward(AdShow show)
    {
        var user = UserId;
        if (user.Length == 0)
        {
            Debug.LogWarning("Ads: no user id is set, so the ad network's server cannot credit this rewarded video");
            // Without a user nobody can be credited, but the attempt is recorded and a completed
            // task returned, so the game still gets its reward event.
            lock (_gate) _rewardReports.Add(new RewardReport("", show.Info.AuctionId, new ProviderReportResult(ProviderReportOutcome.NotConnected)));
            return Task.CompletedTask;
        }
        return Report();

        async Task Report()
        {
            ProviderReportResult result;
            try
            {
                result = await _server.ReportRewardedVideoAsync(user).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The reward still reaches the game; the backend then has nothing to credit.
                Debug.LogException(e);
                result = new ProviderReportResult(ProviderReportOutcome.Unreachable);
            }
            // Recorded before the task completes, so RewardReports already holds the entry when
            // the rewarded event is raised.
            lock (_gate) _rewardReports.Add(new RewardReport(user, show.Info.AuctionId, result));
        }
    }

    // ---- shared ----

    /// <summary>Takes the loaded ad on screen, or raises why it cannot show (none when refused).</summary>
    private AdShow? BeginShow(string unit, AdPlacement placement, ref AdInfo? loaded, RewardedEnding ending, Action<AdError> showFailed)
    {
        lock (_gate)
        {
            // The first reason that applies wins: with an ad on screen and nothing loaded, the
            // error is AlreadyShowing, not NoFill. A refusal leaves a loaded ad in place for a
            // later show.
            AdError? refused = !_initialized ? new AdError(AdError.NotInitialized, "Show Fail - the service is not initialised")
                : _showing is not null ? new AdError(AdError.AlreadyShowing, "Show Fail - an ad is already showing")
                : loaded is null ? new AdError(AdError.NoFill, "Show Fail - no ads to show")
                : null;
            if (refused is not null)
            {
                Debug.LogWarning($"Ads: the {unit} cannot be shown: {refused.Description}");
                _events.Raise(() => showFailed(refused));
                return null;
            }
            // Each format starts at another advert, so they do not all look alike.
            var show = new AdShow(unit, placement, loaded!, ending, NextCreative(unit == AdUnits.Interstitial ? 1 : 0));
            // Emptied in the same lock as the check, so two calls cannot show the same ad, and the
            // next load is free to start.
            loaded = null;
            _showing = show;
            return show;
        }
    }

    /// <summary>
    /// Callers hold the lock, as this changes the counters and uses the shared random generator.
    /// With Fills of false, true and a FillRate of 1, the first load finds nothing, the second
    /// finds an ad and later ones are drawn.
    /// </summary>
    private bool Fill(string unit, AdFormatOptions format)
    {
        _fillsUsed.TryGetValue(unit, out var used);
        _fillsUsed[unit] = used + 1;
        if (format.Fills is { } fills && used < fills.Length) return fills[used];
        // NextDouble stays below 1, so a rate of 1 fills each time and a rate of 0 never does.
        return _random.NextDouble() < format.FillRate;
    }

    /// <summary>
    /// Called under the lock, like Fill. The revenue is drawn between the format's bounds: a draw
    /// of 0.5 for a rewarded video gives 0.010 + 0.5 * 0.020 = 0.02 dollars. The auction id is a
    /// new Guid, so it differs between runs even with a fixed seed.
    /// </summary>
    private AdInfo NewAd(string unit)
    {
        var (low, high) = unit switch
        {
            AdUnits.RewardedVideo => (0.010, 0.030),
            AdUnits.Interstitial => (0.005, 0.015),
            _ => (0.0005, 0.002),
        };
        return new AdInfo
        {
            AuctionId = Guid.NewGuid().ToString("N"),
            AdUnit = unit,
            AdNetwork = _options.NetworkName,
            InstanceName = "Bidding",
            Country = "US",
            Revenue = Math.Round(low + _random.NextDouble() * (high - low), 5),
            Precision = "BID",
            Ab = "A",
        };
    }

    /// <summary>The advert to show next, counted from a format's own first one.</summary>
    private int NextCreative(int format)
    {
        // All formats share the counter and add their own offset: from zero, a rewarded video
        // takes 0, an interstitial after it 1 + 1 = 2 and a banner after that 2 + 2 = 4, each
        // wrapped to the number of adverts.
        lock (_gate) return (_creative++ + format) % AdCreative.All.Length;
    }

    private void Impression(AdInfo ad, string placement)
    {
        ImpressionData data;
        lock (_gate)
        {
            _lifetimeRevenue += ad.Revenue;
            data = new ImpressionData(ad) { InstanceId = "0", Placement = placement, LifetimeRevenue = Math.Round(_lifetimeRevenue, 5) };
            // Stored before the event is raised, so a handler already finds it in Impressions.
            _impressions.Add(data);
        }
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Ads: impression {data.AdUnit} {data.Placement} ${data.Revenue}"));
        // Uses the worker lane whatever EventThread says, so handlers must not count on being on
        // the main thread.
        _impressionLane.Raise(() => ImpressionDataReady?.Invoke(data));
    }

    /// <summary>
    /// The comparison is exact: with the default key, "1A2B3C4D5" is turned down for its capitals.
    /// A configured key of any length but 9 matches nothing.
    /// </summary>
    private bool IsAccountKey(string? key) => key is { Length: 9 } && key == _options.AppKey;

    /// <summary>
    /// Checks only the form of a key, not whose it is: nine characters, each a digit or a
    /// lower-case a to f. Null gives false.
    /// </summary>
    internal static bool IsAppKey(string? key) => key is { Length: 9 } && key.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}

/// <summary>A rewarded video the ad network's server reported, and how the backend answered.</summary>
public sealed record RewardReport(string UserId, string AuctionId, ProviderReportResult Result);

/// <summary>One full-screen ad on screen, from its show to its last event.</summary>
internal sealed class AdShow(string unit, AdPlacement placement, AdInfo info, RewardedEnding ending, int creative)
{
    public string Unit { get; } = unit;
    public AdPlacement Placement { get; } = placement;
    public AdInfo Info { get; } = info;
    public RewardedEnding Ending { get; } = ending;
    public int Creative { get; } = creative;

    /// <summary>Watched to the end, with a reward to come.</summary>
    public volatile bool Earned;

    /// <summary>
    /// Completed once the reward has been raised, and awaited by the close; Closed below works the
    /// other way round. Continuations run asynchronously so that they do not run inside the code
    /// that completes the task, such as the player's close.
    /// </summary>
    public TaskCompletionSource Rewarded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
