/*
 * Runs the ads manager through rewarded videos, banners and interstitials, and compares its own
 * states with what the simulated ad service reports. Options sets load delays, fill rates, the
 * video's ending and the thread of its events, and World starts the game with them. The tests
 * drive the game with Until, Step and Advance and read the visible popups through Open. The
 * rewarded tests never call InitFor themselves, while the banner and interstitial tests call it
 * before the manager accepts their requests.
 */
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using SpinVault.Sdk.Ads;
using SdkBanner = SpinVault.Sdk.Ads.BannerState;

namespace SpinVault.Game.Tests.Ads;

/// <summary>The ads manager against the ad service's stand-in, in the headless game on the fake clock.</summary>
public sealed class AdsManagerTests
{
    /// <summary>
    /// The delays are kept short but not zero, so that a test can act while an ad is still loading:
    /// one second for a video, half a second for a banner.
    /// </summary>
    private static SdkOptions Options(RewardedEnding ending = RewardedEnding.RewardedThenClosed, AdEventThread thread = AdEventThread.MainThread, double fillRate = 1, double bannerFill = 1) =>
        new()
        {
            Ads = new AdsOptions
            {
                RewardedEnding = ending,
                EventThread = thread,
                Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1), FillRate = fillRate },
                Banner = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(0.5), FillRate = bannerFill },
            },
        };

    private static MainScreenWorld World(SdkOptions options) => new MainScreenWorld(services: options).Ready();

    /// <summary>
    /// A popup that is closing still sits in the active list for a while, so it is left out here;
    /// otherwise a check for no open popup would depend on the closing animation.
    /// </summary>
    private static IEnumerable<T> Open<T>(MainScreenWorld w) where T : BasePopup =>
        w.Popups.activePopups.OfType<T>().Where(p => p.IsOpen && !p.IsClosing);

    /// <summary>
    /// The last two columns are how the test plays the video ("end", "early" or "fail") and how
    /// many rewards must come. Both orders of the reward and closed events run on both threads;
    /// leaving early gives 0 even though the service is set to reward.
    /// </summary>
    public static TheoryData<RewardedEnding, AdEventThread, string, int> Plays => new()
    {
        { RewardedEnding.RewardedThenClosed, AdEventThread.MainThread, "end", 1 },
        { RewardedEnding.ClosedThenRewarded, AdEventThread.MainThread, "end", 1 },
        { RewardedEnding.RewardedThenClosed, AdEventThread.Worker, "end", 1 },
        { RewardedEnding.ClosedThenRewarded, AdEventThread.Worker, "end", 1 },
        { RewardedEnding.ClosedWithoutReward, AdEventThread.MainThread, "end", 0 },
        { RewardedEnding.RewardedThenClosed, AdEventThread.MainThread, "early", 0 },
        { RewardedEnding.ShowFailed, AdEventThread.Worker, "fail", 0 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Each_ending_of_a_video_rewards_at_most_once_and_only_when_the_service_says_it_was_earned(
        RewardedEnding ending, AdEventThread thread, string play, int rewards)
    {
        using var w = World(Options(ending, thread));
        var ads = AdsManager.instance!;
        w.Until(ads.IsRewardedAdReady, "a video loaded");
        var completed = 0;
        var closed = 0;
        // The test's own thread drives the host, so it is the game's main thread. With
        // AdEventThread.Worker the service raises its events elsewhere, and the manager has to
        // bring the reward back here.
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = false;

        ads.WatchRewardedAdWithAction(AdsManager.LuckySlotsPlacement, () =>
        {
            completed++;
            // Or-ed in, so one call on a wrong thread stays recorded even if a later one is right.
            wrongThread |= Environment.CurrentManagedThreadId != mainThread;
        }, () => closed++);
        // The blocking popup is up at once, before any game time passes, while the manager is
        // still in WillPlay.
        var wait = Assert.Single(Open<BlockingPopupBehaviour>(w));
        Assert.Equal(AdsManager.WaitText, wait.description!.text);
        Assert.Equal(AdsManager.RewardedAds.PlayState.WillPlay, ads.rewardedAd.playState);
        w.Until(() => ads.rewardedAd.playState == AdsManager.RewardedAds.PlayState.Playing, "the video opening");

        switch (play)
        {
            case "end":
                w.WatchVideoToTheEnd();
                break;
            case "early":
                // Leaves after about five seconds, through the close button and its confirmation,
                // so the video counts as not earned.
                w.Host.Advance(5.2);
                w.Host.Click(MainScreenWorld.AdOverlay("Stage/Close"));
                w.Host.Click(MainScreenWorld.AdOverlay("Confirm/Panel/Leave"));
                break;
            default:
                // The failing show offers nothing to click, so it only needs time to report its
                // end.
                w.Host.Advance(1.5);
                break;
        }
        // The closed callback is awaited for all endings, the failed one too; the reward may come
        // before or after it.
        w.Until(() => closed == 1 && completed == rewards, "the video's end");
        // A reward that would come late gets the time to show itself.
        Thread.Sleep(300);
        // The sleep gives worker threads real time, which the game's clock does not. These steps
        // then let the game handle whatever they delivered, so a second reward would be counted
        // below.
        w.Host.Step(10);

        Assert.Equal((rewards, 1), (completed, closed));
        Assert.False(wrongThread);
        Assert.Equal(AdsManager.RewardedAds.PlayState.NotPlaying, ads.rewardedAd.playState);
        Assert.Empty(Open<BlockingPopupBehaviour>(w));
        Assert.Empty(Open<SimplePopupBehaviour>(w));

        // The manager is free for the next video.
        w.Until(ads.IsRewardedAdReady, "the next video loaded");
        // A true result shows that the previous video's state and callbacks no longer block a
        // request.
        Assert.True(ads.RequestRewardedAd(() => { }, () => { }));
    }

    [Fact]
    public void Without_a_video_the_player_is_told_Connection_Error_and_nothing_is_run()
    {
        using var w = World(Options(fillRate: 0));
        var ads = AdsManager.instance!;
        // Twice the load delay, so the load has had its chance and come back empty.
        w.Host.Advance(2);
        Assert.False(ads.IsRewardedAdReady());
        var ran = 0;

        // Both callbacks raise the same counter, so the single check for 0 at the end covers the
        // reward and the closing.
        ads.WatchRewardedAdWithAction(AdsManager.DoubleRewardPlacement, () => ran++, () => ran++);

        var error = Assert.Single(Open<SimplePopupBehaviour>(w));
        Assert.Equal(AdsManager.ConnectionErrorText, error.description!.text);
        Assert.Empty(Open<BlockingPopupBehaviour>(w));
        Assert.Equal(AdsManager.RewardedAds.PlayState.NotPlaying, ads.rewardedAd.playState);
        // A refused request must not leave its callback behind, where a later video could run it.
        Assert.Null(ads.rewardedAd.adRewardedCallback);
        w.Host.Advance(0.5);
        w.Host.Click(error.okAction!.gameObject);
        // Time for the message to finish closing after the click.
        w.Host.Advance(1);
        Assert.Equal(0, ran);
        Assert.Empty(Open<SimplePopupBehaviour>(w));
    }

    [Fact]
    public void A_second_tap_while_a_video_is_on_its_way_is_refused_and_the_first_goes_on()
    {
        using var w = World(Options());
        var ads = AdsManager.instance!;
        w.Until(ads.IsRewardedAdReady, "a video loaded");
        var first = 0;
        var second = 0;

        ads.WatchRewardedAdWithAction(AdsManager.LuckyWheelPlacement, () => first++, null);
        // Sent before any game time passes, so the first video is still waiting to open. The
        // refusal must not replace the first callback: the end result is (1, 0).
        ads.WatchRewardedAdWithAction(AdsManager.LuckyWheelPlacement, () => second++, null);

        Assert.Equal(AdsManager.ConnectionErrorText, Assert.Single(Open<SimplePopupBehaviour>(w)).description!.text);
        w.WatchVideoToTheEnd();
        w.Until(() => first == 1, "the first reward");
        w.Host.Step(10);
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void The_banner_follows_its_states_and_a_hidden_one_never_stays()
    {
        using var w = World(Options());
        var ads = AdsManager.instance!;
        // Before the start-up the banner cannot be asked for.
        ads.ShowBanner();
        // The manager's state and the service's are separate enums. Before InitFor the request
        // changes neither.
        Assert.Equal(AdsManager.BannerState.InvalidState, ads.GetBannerState());
        Assert.Equal(SdkBanner.None, w.Ads.BannerState);

        // Moves the banner from InvalidState to CanRequest, the only state here from which
        // ShowBanner starts a load.
        ads.InitFor(w.Ads, "player-1");
        Assert.Equal(AdsManager.BannerState.CanRequest, ads.GetBannerState());
        Assert.Equal(AdsManager.InterstitalVideos.PlayState.NotPlaying, ads.interstitialVideos.playState);

        ads.ShowBanner();
        Assert.Equal(AdsManager.BannerState.RequestInProgress, ads.GetBannerState());
        w.Until(() => ads.GetBannerState() == AdsManager.BannerState.ActiveBanner, "the banner loading");
        Assert.Equal(SdkBanner.Shown, w.Ads.BannerState);

        ads.HideBanner();
        // Both sides are compared together, since the manager could report the banner as hidden
        // while the service still shows it.
        Assert.Equal((AdsManager.BannerState.CanRequest, SdkBanner.None), (ads.GetBannerState(), w.Ads.BannerState));

        // Hidden while it loads: it is gone at once and nothing comes back.
        ads.ShowBanner();
        ads.HideBanner();
        // Longer than the banner's load delay of 0.5 seconds, so a load that had not been
        // cancelled would have finished and shown itself.
        w.Host.Advance(1.5);
        Assert.Equal((AdsManager.BannerState.CanRequest, SdkBanner.None), (ads.GetBannerState(), w.Ads.BannerState));

        // Leaving the main menu takes the banner away.
        ads.ShowBanner();
        w.Until(() => ads.GetBannerState() == AdsManager.BannerState.ActiveBanner, "the banner loading again");
        // Switching the controller's object off stands for leaving the menu; the banner must be
        // gone in the same call, with no step in between.
        GameObject.FindAnyObjectByType<MainMenuAdController>()!.gameObject.SetActive(false);
        Assert.Equal((AdsManager.BannerState.CanRequest, SdkBanner.None), (ads.GetBannerState(), w.Ads.BannerState));
    }

    // Over the plays (the machine with its cards, the wheel) the closing options menu takes the
    // banner along; over the other screens it leaves it to the main menu's own controller.
    [Theory]
    [InlineData(ScreenEnum.Cards, false)]
    [InlineData(ScreenEnum.LuckyWheel, false)]
    [InlineData(ScreenEnum.Featured, true)]
    [InlineData(ScreenEnum.Profile, true)]
    public void Closing_the_options_menu_over_a_play_hides_the_banner(ScreenEnum screen, bool bannerStays)
    {
        using var w = World(Options());
        var ads = AdsManager.instance!;
        ads.InitFor(w.Ads, "player-1");
        WindowFactory.instance!.OpenFeature(screen);
        w.Host.Advance(1);
        // Asked for only after the screen has opened, so that the opening cannot be what hides the
        // banner.
        ads.ShowBanner();
        w.Until(() => ads.GetBannerState() == AdsManager.BannerState.ActiveBanner, "the banner loading");

        var menu = w.Popups.ShowOptionsMenu(null)!;
        w.Host.Advance(1);
        // Opening the menu leaves the banner alone on all four screens; only closing it can make
        // the difference.
        Assert.Equal(AdsManager.BannerState.ActiveBanner, ads.GetBannerState());
        menu.DisableObject();
        w.Host.Advance(1);
        // Accepts a menu that is fully closed as well as one still on its way out.
        Assert.False(menu.IsOpen && !menu.IsClosing);
        Assert.Equal(bannerStays ? (AdsManager.BannerState.ActiveBanner, SdkBanner.Shown) : (AdsManager.BannerState.CanRequest, SdkBanner.None),
            (ads.GetBannerState(), w.Ads.BannerState));
    }

    [Fact]
    public void A_banner_that_finds_no_ad_can_be_asked_for_again()
    {
        using var w = World(Options(bannerFill: 0));
        var ads = AdsManager.instance!;
        ads.InitFor(w.Ads, "player-1");
        ads.ShowBanner();
        w.Until(() => ads.GetBannerState() == AdsManager.BannerState.CanRequest, "the failed load");
        // The service keeps reporting Failed while the manager is back at CanRequest, so the
        // manager's state, not the service's, tells whether a new request is possible.
        Assert.Equal(SdkBanner.Failed, w.Ads.BannerState);
    }

    [Fact]
    public void An_interstitial_runs_its_callback_once_and_the_next_one_is_loaded()
    {
        using var w = World(Options());
        var ads = AdsManager.instance!;
        // Refused before InitFor, when no interstitial has been set up yet.
        Assert.False(ads.RequestInterstial(() => { }));
        ads.InitFor(w.Ads, "player-1");
        w.Until(w.Ads.IsInterstitialReady, "the first interstitial");
        var finished = 0;

        Assert.True(ads.RequestInterstial(() => finished++));
        // Refused while the first is under way. Its callback adds 10 instead of 1, so running it
        // by mistake would show in the count.
        Assert.False(ads.RequestInterstial(() => finished += 10));
        w.Until(() => ads.interstitialVideos.playState == AdsManager.InterstitalVideos.PlayState.Playing, "the interstitial opening");
        // The wait comes before the click on the close button, and the callback is due only once
        // the ad has closed.
        w.Host.Advance(3.5);
        w.Host.Click(MainScreenWorld.AdOverlay("Stage/Close"));
        w.Until(() => finished == 1, "the interstitial closing");
        Assert.Equal(AdsManager.InterstitalVideos.PlayState.NotPlaying, ads.interstitialVideos.playState);
        // Cleared after the run, so the next interstitial cannot call it again.
        Assert.Null(ads.interstitialVideos.videoResultCallback);
        w.Until(w.Ads.IsInterstitialReady, "the next interstitial");
        // Checked again after the next ad has loaded, as loading must not run the old callback.
        Assert.Equal(1, finished);
    }
}
