/*
 * Drives the simulated ad service through rewarded videos, interstitials, banners and ad quality
 * start-up, and checks the events, the overlay objects and the reward reports that come out. A
 * test normally gets a service from Started, hooks an AdEvents recorder to it, moves frame time on
 * with Host.Advance or Host.Step, and clicks objects found by Overlay or Banner. Frame time is
 * simulated, but reward reports travel to a sink in real time, so tests that depend on them poll
 * with Until. The recorder must be attached before the action under test, since it holds only what
 * is raised after it subscribes. The seconds passed to Host.Advance are chosen against the
 * durations in Fast, so the two have to change together.
 */
using SpinVault.Engine;
using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Attribution;
using SpinVault.Sdk.Providers;

namespace SpinVault.Sdk.Tests;

public sealed class AdMediationTests : SdkTestBase
{
    private const string Key = "1a2b3c4d5";

    /// <summary>
    /// Shared by the tests, which vary it with "with" copies that swap in a whole new
    /// AdFormatOptions instead of editing a nested one, so one test's fills don't leak into
    /// another. The durations set the windows the tests step through: closing becomes possible at 3
    /// s, a video ends at 10 s, and an interstitial can be closed at 2 s.
    /// </summary>
    private static readonly AdsOptions Fast = new()
    {
        Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1) },
        Interstitial = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1) },
        Banner = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(0.5) },
        RewardedRetryDelay = TimeSpan.FromSeconds(10),
        VideoLength = TimeSpan.FromSeconds(10),
        SkipAfter = TimeSpan.FromSeconds(3),
        InterstitialCloseAfter = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the sink starts with no
    /// reports and the exact report counts below hold for one case alone.
    /// </summary>
    private readonly ProviderSink _sink = new();
    private readonly ProviderServer _server = new("Ad network");

    /// <summary>
    /// The server gets the sink's own address and secret, which is what lets a test expect
    /// SignatureFits to be true on the report that arrives.
    /// </summary>
    public AdMediationTests() => _server.Connect(_sink.BaseUrl, ProviderSink.Secret);

    public override void Dispose()
    {
        _sink.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns right after Init without stepping a frame, so no ad has loaded yet: with Fast a
    /// caller must advance past 1 s before a rewarded video can be shown. Passing null for the user
    /// leaves the id unset, which the tests on missing or borrowed ids need.
    /// </summary>
    private SimulatedAdMediationSdk Started(AdsOptions? options = null, string? user = "user-1")
    {
        var sdk = new SimulatedAdMediationSdk(options ?? Fast, _server);
        sdk.Init(Key);
        if (user is not null) sdk.SetUserId(user);
        return sdk;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, waiting in real time for the ad network's server.</summary>
    private void Until(Func<bool> condition, string what) => WaitFor(() =>
    {
        // One frame is run before each check, so the simulation keeps moving while the test waits
        // for the server; a condition that is already true still costs one frame.
        Host.Step();
        return condition();
    }, what);

    /// <summary>
    /// Each row gives the configured ending, the thread for events, the way the viewer plays it,
    /// the expected event names in order, and the number of reports at the sink. The two reward
    /// endings differ only in whether "rewarded" comes before or after "closed"; both produce one
    /// report. "fail" has no case of its own in the switch and runs the default branch.
    /// </summary>
    public static TheoryData<RewardedEnding, AdEventThread, string, string[], int> RewardedPlays => new()
    {
        { RewardedEnding.RewardedThenClosed, AdEventThread.MainThread, "end", ["opened", "shown", "rewarded", "closed"], 1 },
        { RewardedEnding.ClosedThenRewarded, AdEventThread.MainThread, "end", ["opened", "shown", "closed", "rewarded"], 1 },
        { RewardedEnding.RewardedThenClosed, AdEventThread.Worker, "end", ["opened", "shown", "rewarded", "closed"], 1 },
        { RewardedEnding.ClosedThenRewarded, AdEventThread.Worker, "end", ["opened", "shown", "closed", "rewarded"], 1 },
        // Closing early, past the warning, gives nothing; keeping on watching still earns the reward.
        { RewardedEnding.RewardedThenClosed, AdEventThread.MainThread, "early", ["opened", "shown", "closed"], 0 },
        { RewardedEnding.RewardedThenClosed, AdEventThread.MainThread, "keep", ["opened", "shown", "rewarded", "closed"], 1 },
        { RewardedEnding.ClosedWithoutReward, AdEventThread.MainThread, "end", ["opened", "shown", "closed"], 0 },
        { RewardedEnding.ShowFailed, AdEventThread.Worker, "fail", ["opened", "shown", "show failed 1023"], 0 },
    };

    [Theory]
    [MemberData(nameof(RewardedPlays))]
    public void A_rewarded_video_raises_its_events_in_the_configured_order_and_the_network_reports_a_reward_first(
        RewardedEnding ending, AdEventThread thread, string play, string[] expected, int rewards)
    {
        var sdk = Started(Fast with { RewardedEnding = ending, EventThread = thread });
        var events = new AdEvents(sdk, () => _sink.Reports.Count);
        Until(sdk.IsRewardedVideoAvailable, "a rewarded video");
        // Taken on the test's thread, which also steps the frames, so comparing it with the
        // recorded ids tells main-thread events from worker ones.
        var mainThread = Environment.CurrentManagedThreadId;

        sdk.ShowRewardedVideo(SimulatedAdMediationSdk.DefaultPlacementName);
        Host.Step();
        Assert.True(sdk.IsShowingAd);
        Assert.False(sdk.IsRewardedVideoAvailable());
        Assert.False(Overlay("Stage/Close").activeSelf); // not before it may be skipped
        switch (play)
        {
            case "end":
                // 10.2 s passes the 10 s video length with a small margin, so the end card is up.
                Host.Advance(10.2);
                Assert.True(Overlay("EndCard").activeSelf);
                AssertLaidOut(Overlay("EndCard/Panel"), new[] { "Title", "Reward", "Back", "App" }.Select(p => Overlay("EndCard/Panel/" + p)));
                AssertLaidOut(Overlay("EndCard/Panel/App"), new[] { "Icon", "Name", "Stars", "Install" }.Select(p => Overlay("EndCard/Panel/App/" + p)));
                Host.Click(Overlay("EndCard/Close"));
                break;
            case "early":
                // 3.2 s is just past the 3 s skip limit, so the close button can be clicked, but
                // well short of the end, so closing brings up the warning instead of ending the
                // ad.
                Host.Advance(3.2);
                Host.Click(Overlay("Stage/Close"));
                Assert.True(Overlay("Confirm").activeSelf);
                Host.Click(Overlay("Confirm/Panel/Leave"));
                break;
            case "keep":
                Host.Advance(3.2);
                Host.Click(Overlay("Stage/Close"));
                Host.Click(Overlay("Confirm/Panel/Keep"));
                // The warning held the video: it still needs its full length.
                Host.Advance(6.5);
                // 3.2 s before the warning plus 6.5 s after it makes 9.7 s, still under 10; the
                // next 0.6 s brings it to 10.3 and the end card appears.
                Assert.False(Overlay("EndCard").activeSelf);
                Host.Advance(0.6);
                Host.Click(Overlay("EndCard/Close"));
                break;
            default:
                Host.Advance(1.5);
                break;
        }
        // Both conditions are needed: the overlay may be gone while events are still on their way
        // from another thread, and all expected events may have come while the ad is still
        // closing.
        Until(() => !sdk.IsShowingAd && events.Ad.Count >= expected.Length, "the video's events");
        // Nothing more comes: a reward that would arrive late gets the time to show itself.
        Thread.Sleep(300);
        Host.Step(5);

        Assert.Equal(expected, events.Ad.Select(e => e.Name));
        // Compares two booleans, so main-thread rows require each event on the test's thread and
        // worker rows require each event off it.
        Assert.All(events.Ad, e => Assert.Equal(thread == AdEventThread.MainThread, e.Thread == mainThread));
        Assert.Equal(rewards, _sink.Reports.Count);
        if (rewards == 1)
        {
            var report = Assert.Single(_sink.Reports);
            Assert.Equal(("/provider/v1/impression", "user-1", 1L, true), (report.Path, report.UserId, report.Amount, report.SignatureFits));
            // The backend had the report before the game heard of the reward.
            Assert.Equal(1, events.ReportsAtReward);
            Assert.Equal(("DefaultRewardedVideo", "Spin", 1), (events.Placement!.Name, events.Placement.RewardName, events.Placement.RewardAmount));
            Assert.Equal(ProviderReportOutcome.Recorded, Assert.Single(sdk.RewardReports).Result.Outcome);
        }
    }

    /// <summary>
    /// Only foreground time counts towards the video: 4 s, then 60 s paused, then 5.5 s gives 9.5 s
    /// and no end card, and 0.7 s more gives 10.2 s and the end card. If the pause counted, the
    /// first check would already fail.
    /// </summary>
    [Fact]
    public void A_video_stands_still_while_the_app_is_in_the_background()
    {
        var sdk = Started();
        Host.Advance(1.1);
        sdk.ShowRewardedVideo();
        Host.Advance(4);
        sdk.OnApplicationPause(true);
        Host.Advance(60);
        Assert.False(Overlay("EndCard").activeSelf);
        sdk.OnApplicationPause(false);
        Host.Advance(5.5);
        Assert.False(Overlay("EndCard").activeSelf);
        Host.Advance(0.7);
        Assert.True(Overlay("EndCard").activeSelf);
    }

    /// <summary>
    /// Walks one service through the states in which a show is refused. The expected codes are 508
    /// while it isn't started, including after a refused key, 509 when started with nothing loaded,
    /// and 510 while another ad is on screen. The service is built by hand because Started would
    /// call Init too early. A refused key doesn't block a later Init with the accepted one.
    /// </summary>
    [Fact]
    public void A_show_is_refused_with_a_show_failed_event_when_no_video_can_play()
    {
        var sdk = new SimulatedAdMediationSdk(Fast with { Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1), Fills = [true, false] } }, _server);
        var events = new AdEvents(sdk);

        sdk.ShowRewardedVideo(); // before the service started
        sdk.Init("ffffffff0"); // another account's key: it stays off
        sdk.ShowRewardedVideo();
        sdk.Init(Key);
        sdk.ShowRewardedVideo(); // started, nothing loaded yet
        Host.Advance(1.1);
        sdk.ShowRewardedVideo("no_such_placement"); // plays for the default placement
        Host.Step();
        sdk.ShowRewardedVideo(); // one is already on screen
        Host.Step(2);

        Assert.Equal(["show failed 508", "show failed 508", "show failed 509", "opened", "shown", "show failed 510"], events.Ad.Select(e => e.Name));
        // The refused second show must not have built another overlay on top of the running one.
        Assert.Single(GameObjectsNamed("AdOverlay"));
        Assert.True(Logged(Microsoft.Extensions.Logging.LogLevel.Error, "app key"));
    }

    /// <summary>
    /// Fills scripts the outcome of successive loads: the first finds nothing, the second and third
    /// fill, the fourth finds nothing. Each show uses up the loaded video and sets off the next
    /// load, so the test walks through the list in order.
    /// </summary>
    [Fact]
    public void Availability_comes_with_a_fill_goes_with_each_show_and_comes_back_after_the_refill()
    {
        var sdk = Started(Fast with { Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1), Fills = [false, true, true, false] } });
        var events = new AdEvents(sdk);

        Host.Advance(5);
        Assert.False(sdk.IsRewardedVideoAvailable()); // the first load found nothing; the next try is 10 s later
        // Total time is now 11.5 s, past the failed first load and the 10 s retry delay.
        Host.Advance(6.5);
        Assert.True(sdk.IsRewardedVideoAvailable());
        sdk.ShowRewardedVideo();
        Host.Step(2);
        Assert.False(sdk.IsRewardedVideoAvailable()); // on screen
        // The refill is announced while the first video is still playing, which is why the
        // expected list has "available true" before "clicked" and "closed".
        Host.Advance(1.5); // the refill has loaded meanwhile
        Host.Click(Overlay("Stage/Install"));
        Host.Advance(2);
        Host.Click(Overlay("Stage/Close"));
        Host.Click(Overlay("Confirm/Panel/Leave"));
        Host.Step(2);
        Assert.True(sdk.IsRewardedVideoAvailable());
        sdk.ShowRewardedVideo();
        Host.Advance(4);
        Host.Click(Overlay("Stage/Close"));
        Host.Click(Overlay("Confirm/Panel/Leave"));
        Host.Advance(2);
        // About 6 s into the second video's time, so the fourth load has come back empty but its
        // retry isn't due yet. Six seconds later the retry has filled; that is a fifth load, past
        // the end of the scripted list.
        Assert.False(sdk.IsRewardedVideoAvailable()); // this refill found nothing
        Host.Advance(6); // the next try, 10 s after it
        Assert.True(sdk.IsRewardedVideoAvailable());

        Assert.Equal(["available true", "available false", "opened", "shown", "available true", "clicked", "closed", "available false", "opened", "shown", "closed", "available true"],
            events.All.Select(e => e.Name));

        // A fill rate of 0 with no script keeps the video unavailable through 60 s, which leaves
        // room for several 10 s retries.
        var never = Started(Fast with { Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1), FillRate = 0 } });
        Host.Advance(60);
        Assert.False(never.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// Unlike rewarded videos, interstitials load only when the game asks, and a failed load isn't
    /// retried here until the test calls again.
    /// </summary>
    [Fact]
    public void An_interstitial_loads_shows_its_close_button_after_a_delay_and_gives_no_reward()
    {
        var sdk = Started(Fast with { Interstitial = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1), Fills = [false, true] } });
        var events = new AdEvents(sdk);

        sdk.ShowInterstitial(); // nothing loaded
        sdk.LoadInterstitial();
        Host.Advance(1.2);
        Assert.False(sdk.IsInterstitialReady()); // no fill
        sdk.LoadInterstitial();
        // Called while the previous load is still running, it adds no event of its own: the
        // expected list holds a single "interstitial ready".
        sdk.LoadInterstitial(); // one load at a time
        Host.Advance(1.2);
        Assert.True(sdk.IsInterstitialReady());

        sdk.ShowInterstitial("level_end");
        // At 1.5 s the 2 s close delay is still running, so the countdown shows in place of the
        // button; 0.7 s more makes 2.2 s and the two swap.
        Host.Advance(1.5);
        Assert.False(Overlay("Stage/Close").activeSelf);
        Assert.True(Overlay("Stage/Countdown").activeSelf);
        Host.Advance(0.7);
        Assert.False(Overlay("Stage/Countdown").activeSelf);
        Host.Click(Overlay("Stage/Close"));
        Host.Step(2);

        Assert.False(sdk.IsShowingAd);
        Assert.False(sdk.IsInterstitialReady()); // shown once; the game loads the next
        Assert.Equal(["interstitial show failed 509", "interstitial load failed 509", "interstitial ready", "interstitial opened", "interstitial shown", "interstitial closed"],
            events.Ad.Select(e => e.Name));
        Assert.Equal(("interstitial", "level_end"), (sdk.Impressions[^1].AdUnit, sdk.Impressions[^1].Placement));
        Assert.Empty(_sink.Reports);
    }

    /// <summary>
    /// Three loads consume the three scripted fills: one shown at the bottom, one hidden while
    /// loading, and a replacement that finds nothing. State changes from Load, Hide, Display and
    /// Destroy are read straight after the call, while the load's result needs the 0.5 s delay to
    /// pass.
    /// </summary>
    [Fact]
    public void The_banner_moves_through_its_states_and_takes_only_its_own_touches()
    {
        var sdk = Started(Fast with { Banner = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(0.5), Fills = [true, true, false] } });
        var events = new AdEvents(sdk);
        Assert.Equal(BannerState.None, sdk.BannerState);

        sdk.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        Assert.Equal(BannerState.Loading, sdk.BannerState);
        Host.Advance(0.6);
        Assert.Equal(BannerState.Shown, sdk.BannerState);
        var banner = Banner();
        Assert.True(banner.activeInHierarchy);
        var rect = banner.transform.WorldRect();
        Assert.True(rect.y < 200 && rect.height is > 100 and < 200, "a strip at the bottom edge");
        // A null hit at a point above the strip shows that the banner's canvas doesn't swallow
        // touches meant for the game.
        Assert.Null(Host.HitAt(new System.Numerics.Vector2(540, 960))); // the game above it plays on
        Host.Click(banner);

        sdk.HideBanner();
        Assert.Equal(BannerState.Hidden, sdk.BannerState);
        Assert.False(banner.activeInHierarchy);
        sdk.DisplayBanner();
        Assert.Equal(BannerState.Shown, sdk.BannerState);
        sdk.DestroyBanner();
        Host.Step();
        Assert.Equal(BannerState.None, sdk.BannerState);
        Assert.Empty(GameObjectsNamed("AdBanner"));

        // Hidden while it loads: it loads, and stays hidden.
        sdk.LoadBanner(BannerSize.Rectangle, BannerPosition.Top);
        sdk.HideBanner();
        Host.Advance(0.6);
        Assert.Equal(BannerState.Hidden, sdk.BannerState);
        Assert.False(Banner().activeInHierarchy);

        // A new banner replaces the old one; this one finds no fill.
        sdk.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        Host.Advance(0.6);
        Assert.Equal(BannerState.Failed, sdk.BannerState);
        // The failed load leaves nothing behind: the hidden rectangle it replaced is destroyed
        // too, not just out of sight.
        Assert.Empty(GameObjectsNamed("AdBanner"));

        Assert.Equal(["banner loaded", "banner clicked", "banner left application", "banner loaded", "banner load failed 606"], events.Ad.Select(e => e.Name));
        // Matches the two loads that filled; the failed third load adds no impression.
        Assert.Equal(2, sdk.Impressions.Count(i => i.AdUnit == AdUnits.Banner));

        // Without Init a banner load fails at once, with no frame stepped.
        var off = new SimulatedAdMediationSdk(Fast, _server);
        off.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        Assert.Equal(BannerState.Failed, off.BannerState);
    }

    /// <summary>
    /// The attribution service, not the test, initialises the ads here, so there is no call to
    /// Init. The flag is set inside the callback to capture whether the ads were already
    /// initialised at that moment; checking afterwards wouldn't prove the order.
    /// </summary>
    [Fact]
    public void The_attribution_service_starts_the_ads_and_every_impression_reaches_its_adapter_from_a_service_thread()
    {
        var services = SdkServices.CreateSimulated(new SdkOptions { Ads = Fast }, DataFolder);
        var attribution = (SimulatedAttributionSdk)services.Attribution;
        var ads = (SimulatedAdMediationSdk)services.Ads;
        var adapter = new PassOnAdapter(ads);
        attribution.RegisterImpressionAdapter(adapter);
        var initialisedWhenTold = false;
        attribution.OnAdMediationStarted(() => initialisedWhenTold = ads.IsInitialized);
        Assert.False(ads.IsInitialized);

        Host.Advance(0.6);
        Assert.True(initialisedWhenTold);
        Host.Advance(1.1);
        ads.ShowRewardedVideo();
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        // 11.2 s covers the 10 s video as well as the banner's 0.5 s and the interstitial's 1 s
        // load, so all three ads can give their impression.
        Host.Advance(11.2);
        Host.Click(Overlay("EndCard/Close"));
        Host.Step(2);
        ads.ShowInterstitial();
        Host.Step(2);
        Until(() => attribution.Impressions.Count == 3, "three impressions at the attribution service");

        var impressions = attribution.Impressions.Cast<ImpressionData>().ToArray();
        // The order follows when each ad appears: the video on show, the banner once loaded during
        // the video, and the interstitial after the video is closed.
        Assert.Equal([("rewarded_video", "DefaultRewardedVideo"), ("banner", ""), ("interstitial", "DefaultInterstitial")], impressions.Select(i => (i.AdUnit, i.Placement)));
        Assert.All(impressions, i => Assert.True(i.Revenue > 0 && i.AuctionId.Length == 32 && i.AdNetwork == "Desktop Demand"));
        // LifetimeRevenue is a running total, so the last impression must carry the sum of all
        // three; both sides are compared at five decimals to absorb floating-point error.
        Assert.Equal(Math.Round(impressions.Sum(i => i.Revenue), 5), impressions[^1].LifetimeRevenue, 5);
        Assert.Equal(ads.Impressions, impressions);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, adapter.Threads);
    }

    /// <summary>
    /// The service starts with no user id, so the first configuration's "user-7" becomes its id.
    /// The second call is refused as already initialised and its "user-8" is dropped. The wrong key
    /// is tried on a fresh instance, because the first one has already been initialised.
    /// </summary>
    [Fact]
    public void The_ad_quality_module_answers_under_both_names_and_lends_its_player_to_the_reward_report()
    {
        var sdk = Started(user: null);
        var listener = new QualityListener();
        sdk.InitAdQuality(Key, new AdQualityConfig { UserId = "user-7", Listener = listener });
        Host.Advance(0.3);
        sdk.InitAdQuality(Key, new AdQualityConfig { UserId = "user-8", Listener = listener });
        Host.Advance(0.3);
        new SimulatedAdMediationSdk(Fast).InitAdQuality("012345678", new AdQualityConfig { Listener = listener });
        Host.Advance(0.3);
        Assert.Equal(["Success", "success", "Failed AlreadyInitialized", "failed AlreadyInitialized", "Failed IllegalAppKey", "failed IllegalAppKey"], listener.Calls);

        Assert.Equal("user-7", sdk.UserId);
        sdk.SetUserId("user-9"); // the game's own say counts
        Assert.Equal("user-9", sdk.UserId);
    }

    /// <summary>
    /// With no user id the report ends as NotConnected and the sink gets nothing, yet the game
    /// still sees "rewarded" in its usual place before "closed". The outcome is kept in
    /// RewardReports and a warning is logged.
    /// </summary>
    [Fact]
    public void A_reward_nobody_can_be_credited_for_still_reaches_the_game()
    {
        var sdk = Started(user: null);
        var events = new AdEvents(sdk);
        Host.Advance(1.1);
        sdk.ShowRewardedVideo();
        Host.Advance(10.5);
        Host.Click(Overlay("EndCard/Close"));
        Until(() => events.Ad.Any(e => e.Name == "closed"), "the close");
        Assert.Equal(["opened", "shown", "rewarded", "closed"], events.Ad.Select(e => e.Name));
        Assert.Empty(_sink.Reports);
        Assert.Equal(ProviderReportOutcome.NotConnected, Assert.Single(sdk.RewardReports).Result.Outcome);
        Assert.True(Logged(Microsoft.Extensions.Logging.LogLevel.Warning, "no user id"));
    }

    /// <summary>
    /// Walks down from the overlay's window one path segment at a time and also returns inactive
    /// objects, so tests can assert that activeSelf is false. A missing overlay or segment throws
    /// with the path, which keeps "hidden" and "not there" apart.
    /// </summary>
    private static GameObject Overlay(string path)
    {
        Transform? t = GameObject.Find("AdOverlay")?.transform.Find("Window");
        foreach (var name in path.Split('/')) t = t?.Find(name);
        return t?.gameObject ?? throw new InvalidOperationException("No advert object " + path);
    }

    /// <summary>
    /// Finds the banner while it is hidden as well, and throws if there is none, so absence has to
    /// be checked with GameObjectsNamed instead.
    /// </summary>
    private static GameObject Banner() =>
        GameObject.Find("AdBanner")?.transform.Find("Window")?.Find("Banner")?.gameObject ?? throw new InvalidOperationException("No banner");

    /// <summary>
    /// Searches through Canvas components, inactive ones included, and drops objects that are no
    /// longer alive. An empty result therefore means the named canvas object is gone, not merely
    /// hidden.
    /// </summary>
    private static GameObject[] GameObjectsNamed(string name) =>
        GameObject.FindObjectsByType<Canvas>(includeInactive: true).Select(c => c.gameObject).Where(o => o.IsAlive && o.name == name).ToArray();

    /// <summary>What the game's adapter does: every impression of the ad service goes, unchanged, to the attribution service.</summary>
    private sealed class PassOnAdapter(IAdMediationSdk ads) : IAdImpressionAdapter
    {
        public List<int> Threads { get; } = new();

        public void SetIronSourceOnImpressionHandler(Action<object> proxy) => ads.ImpressionDataReady += data =>
        {
            // The id is stored before the impression is passed on, so once the attribution service
            // counts three impressions, all three thread ids are in the list. The lock is there
            // because handlers may run on different threads.
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            proxy(data);
        };
    }

    /// <summary>
    /// The interface declares each callback in two spellings that differ only in the first letter's
    /// case. Recording them with different capitals lets the test see that both are called for each
    /// outcome, the capitalised one first.
    /// </summary>
    private sealed class QualityListener : IAdQualityInitListener
    {
        public List<string> Calls { get; } = new();
        public void AdQualitySdkInitSuccess() => Calls.Add("Success");
        public void adQualitySdkInitSuccess() => Calls.Add("success");
        public void AdQualitySdkInitFailed(AdQualityInitError error, string message) => Calls.Add("Failed " + error);
        public void adQualitySdkInitFailed(AdQualityInitError error, string message) => Calls.Add("failed " + error);
    }

    /// <summary>Every event of the ad service, with the thread it came on.</summary>
    private sealed class AdEvents
    {
        /// <summary>
        /// Guarded by its own lock, because a worker thread may add events while the test thread
        /// polls the list.
        /// </summary>
        private readonly List<(string Name, int Thread)> _events = new();
        private readonly Func<int>? _reports;

        public AdEvents(IAdMediationSdk sdk, Func<int>? reports = null)
        {
            _reports = reports;
            // Ad filters out names that start with "available", so these two strings must keep
            // that prefix and no other event may start with it.
            sdk.RewardedVideoAvailabilityChanged += a => Add(a ? "available true" : "available false");
            sdk.RewardedVideoOpened += _ => Add("opened");
            sdk.RewardedVideoShowSucceeded += _ => Add("shown");
            sdk.RewardedVideoRewarded += (p, _) =>
            {
                // Counts the sink's reports at the moment the reward is raised, which is how a
                // test proves the report came first. This and Placement are set before Add, so a
                // test that sees "rewarded" in the list can rely on both.
                ReportsAtReward = _reports?.Invoke() ?? -1;
                Placement = p;
                Add("rewarded");
            };
            sdk.RewardedVideoClosed += _ => Add("closed");
            sdk.RewardedVideoShowFailed += (e, _) => Add("show failed " + e.Code);
            sdk.RewardedVideoClicked += (_, _) => Add("clicked");
            sdk.InterstitialReady += _ => Add("interstitial ready");
            sdk.InterstitialLoadFailed += e => Add("interstitial load failed " + e.Code);
            sdk.InterstitialOpened += _ => Add("interstitial opened");
            sdk.InterstitialShowSucceeded += _ => Add("interstitial shown");
            sdk.InterstitialShowFailed += (e, _) => Add("interstitial show failed " + e.Code);
            sdk.InterstitialClicked += _ => Add("interstitial clicked");
            sdk.InterstitialClosed += _ => Add("interstitial closed");
            sdk.BannerLoaded += _ => Add("banner loaded");
            sdk.BannerLoadFailed += e => Add("banner load failed " + e.Code);
            sdk.BannerClicked += _ => Add("banner clicked");
            sdk.BannerLeftApplication += _ => Add("banner left application");
        }

        /// <summary>
        /// Stays -1 if no reward was raised or no counter was passed in, which keeps that apart
        /// from a reward raised with zero reports.
        /// </summary>
        public int ReportsAtReward { get; private set; } = -1;
        public AdPlacement? Placement { get; private set; }

        public IReadOnlyList<(string Name, int Thread)> All
        {
            // Hands out a copy made under the lock, so callers can enumerate it while further
            // events are being added; each read is a snapshot of that moment.
            get { lock (_events) return _events.ToArray(); }
        }

        /// <summary>The events of a shown ad, without the availability changes around it.</summary>
        public IReadOnlyList<(string Name, int Thread)> Ad => All.Where(e => !e.Name.StartsWith("available", StringComparison.Ordinal)).ToArray();

        private void Add(string name)
        {
            // Runs inside the event handler, so the id stored is that of the thread the service
            // raised the event on.
            lock (_events) _events.Add((name, Environment.CurrentManagedThreadId));
        }
    }
}
