/*
 * Plays the main screen's two rewarded video offers from the tap to the coins and the screen that
 * follows. World builds a ready game whose video ending and fill rate are chosen by the test,
 * SpinFor25 makes a winning spin, and Collect puts the win's popup away so that the play can go
 * on. Most waits go through Until, which names what is awaited. Coins, remaining plays and the
 * countdown placeholder are then read to see that a video pays once or not at all.
 */
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using SpinVault.Sdk.Ads;

namespace SpinVault.Game.Tests.Ads;

/// <summary>The main screen's rewarded videos: doubling a win, and a spin when the plays are spent.</summary>
public sealed class AdPlacementTests
{
    /// <summary>
    /// A fill rate of 1 gives a video after a load delay of one second, so tests wait for
    /// IsRewardedAdReady before tapping; 0 leaves the game without a video.
    /// </summary>
    private static MainScreenWorld World(RewardedEnding ending = RewardedEnding.RewardedThenClosed, double fillRate = 1) =>
        new MainScreenWorld(services: new SdkOptions
        {
            Ads = new AdsOptions { RewardedEnding = ending, Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1), FillRate = fillRate } },
        }).Ready();

    /// <summary>
    /// Looked up anew on each read, so it needs a world that is already running.
    /// </summary>
    private static NoCardsPlaceholder Placeholder => GameObject.FindAnyObjectByType<NoCardsPlaceholder>()!;

    private static void Collect(MainScreenWorld w, VictoryPopupBehaviour popup)
    {
        // Its button wakes after the show.
        w.Host.Advance(1);
        w.Host.Click(popup.okAction!.gameObject);
        w.Host.Advance(0.5);
    }

    /// <summary>
    /// Matched by the text as well as the type, since other messages use the same popup class.
    /// </summary>
    private static IEnumerable<SimplePopupBehaviour> Errors(MainScreenWorld w) =>
        w.Popups.activePopups.OfType<SimplePopupBehaviour>().Where(p => p.IsOpen && p.description?.text == AdsManager.ConnectionErrorText);

    /// <summary>
    /// The order of the reward and closed events must not matter: both earned endings give 25 + 25
    /// = 50 coins, and both others leave the 25 of the spin.
    /// </summary>
    public static TheoryData<RewardedEnding, bool, int> Doubles => new()
    {
        { RewardedEnding.RewardedThenClosed, true, 50 },
        { RewardedEnding.ClosedThenRewarded, true, 50 },
        { RewardedEnding.ClosedWithoutReward, false, 25 },
        { RewardedEnding.ShowFailed, false, 25 },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Doubling_the_last_plays_win_credits_it_once_more_only_for_an_earned_video_and_the_countdown_still_comes(
        RewardedEnding ending, bool earned, int coins)
    {
        using var w = World(ending);
        // Brings the plays to exactly 1 whatever the start: with 5 available it adds 1 - 5 = -4.
        // The spin below then uses the last one, which makes the countdown due.
        w.Basic.AddAvailable(1 - w.Basic.GetAvailable());
        w.Until(AdsManager.instance!.IsRewardedAdReady, "a video loaded");
        var popup = Assert.IsType<VictoryPopupDoubleBehaviour>(w.SpinFor25());
        Assert.True(popup.doubleAction!.gameObject.activeInHierarchy);

        w.Host.Click(popup.doubleAction.gameObject);
        if (ending == RewardedEnding.ShowFailed)
        {
            // A failed show leaves nothing to click, so the time is simply let pass.
            w.Until(() => w.Ads.IsShowingAd, "the video opening");
            w.Host.Advance(1.5);
        }
        else
        {
            w.WatchVideoToTheEnd();
        }
        if (earned)
        {
            w.Until(() => w.OpenVictory is { victoryType: VictoryType.AnotherReward }, "the doubled reward");
            // The second 25 is in the inventory as soon as its popup opens, and the countdown
            // holds back until that popup is collected.
            Assert.Equal(coins, w.Inventory.GetCount(Currency.Coin));
            Assert.False(Placeholder.IsShown);
            Collect(w, w.OpenVictory!);
        }
        w.Until(() => Placeholder.IsShown, "the countdown");
        // Runs on a little after the countdown appears, so that a second credit or popup arriving
        // late would fail the checks below.
        w.Host.Step(10);

        Assert.Equal(coins, w.Inventory.GetCount(Currency.Coin));
        Assert.Null(w.OpenVictory);
        Assert.False(w.Machine.IsShown);
    }

    [Fact]
    public void A_doubled_win_still_leads_to_the_lucky_prize_card()
    {
        using var w = World();
        w.Until(AdsManager.instance!.IsRewardedAdReady, "a video loaded");
        // Moves the count of plays on by 19 before the spin, so that the lucky prize falls due
        // behind this win. The doubled reward has to come between the two without swallowing the
        // prize.
        w.Basic.AddPlayed(19);
        var popup = Assert.IsType<VictoryPopupDoubleBehaviour>(w.SpinFor25());

        popup.DoubleIt();
        w.WatchVideoToTheEnd();
        w.Until(() => w.OpenVictory is { victoryType: VictoryType.AnotherReward }, "the doubled reward");
        Collect(w, w.OpenVictory!);
        w.Until(() => w.OpenVictory is { victoryType: VictoryType.SuperWin }, "the lucky prize card");
        // The win and its doubling, 25 + 25; the prize card that is now open has added no coins.
        Assert.Equal(50, w.Inventory.GetCount(Currency.Coin));
    }

    [Fact]
    public void Without_a_video_doubling_tells_Connection_Error_and_the_play_goes_on_with_its_win()
    {
        using var w = World(fillRate: 0);
        w.Basic.AddAvailable(1 - w.Basic.GetAvailable());
        var popup = Assert.IsType<VictoryPopupDoubleBehaviour>(w.SpinFor25());
        // No video to watch: the double-it button is not offered.
        Assert.False(popup.doubleAction!.gameObject.activeSelf);

        // Called directly because the hidden button cannot be clicked. It stands for a tap that
        // finds no video: one message, no extra coins, and the countdown still follows the last
        // play.
        popup.DoubleIt();
        w.Host.Advance(1);
        Assert.Single(Errors(w));
        Assert.True(Placeholder.IsShown);
        Assert.Equal(25, w.Inventory.GetCount(Currency.Coin));
    }

    [Fact]
    public void Out_of_plays_a_watched_video_gives_one_spin_and_the_countdown_runs_on_as_it_was()
    {
        using var w = World();
        w.Basic.AddAvailable(1 - w.Basic.GetAvailable());
        Collect(w, w.SpinFor25());
        w.Until(() => Placeholder.IsShown, "the countdown");
        // Kept to show at the end that the video's spin did not restart or shift the refill time.
        var refill = w.Basic.GetRefreshTimeInTicks();
        var button = GameObject.FindAnyObjectByType<WatchAdForSpinButton>()!;
        Assert.True(button.gameObject.activeInHierarchy);
        w.Until(AdsManager.instance!.IsRewardedAdReady, "a video loaded");

        w.Host.Click(button.gameObject);
        w.WatchVideoToTheEnd();
        w.Until(() => w.OpenVictory is not null, "the video's spin");
        Assert.True(w.Machine.IsShown);
        Assert.False(Placeholder.IsShown);
        // 25 from the collected spin and 25 from the video's spin, which is credited before its
        // popup is put away.
        Assert.Equal(50, w.Inventory.GetCount(Currency.Coin));
        Collect(w, w.OpenVictory!);

        w.Until(() => Placeholder.IsShown, "the countdown again");
        // The video's spin neither used a play nor left one behind.
        Assert.Equal(0, w.Basic.GetAvailable());
        Assert.Equal(refill, w.Basic.GetRefreshTimeInTicks());
        Assert.False(w.Machine.IsShown);
    }

    [Fact]
    public void Out_of_plays_a_video_closed_early_gives_no_spin()
    {
        using var w = World();
        w.Basic.AddAvailable(1 - w.Basic.GetAvailable());
        Collect(w, w.SpinFor25());
        w.Until(() => Placeholder.IsShown, "the countdown");
        w.Until(AdsManager.instance!.IsRewardedAdReady, "a video loaded");

        w.Host.Click(GameObject.FindAnyObjectByType<WatchAdForSpinButton>()!.gameObject);
        w.Until(() => w.Ads.IsShowingAd, "the video opening");
        // Closing before the end takes two clicks: the close button, then the confirmation to
        // leave.
        w.Host.Advance(5.2);
        w.Host.Click(MainScreenWorld.AdOverlay("Stage/Close"));
        w.Host.Click(MainScreenWorld.AdOverlay("Confirm/Panel/Leave"));
        w.Until(() => !w.Ads.IsShowingAd, "the video closing");
        // Leaves three seconds for a wrongly given spin to show up before the checks.
        w.Host.Advance(3);

        Assert.True(Placeholder.IsShown);
        Assert.Equal(0, w.Basic.GetAvailable());
        Assert.Equal(25, w.Inventory.GetCount(Currency.Coin));
        Assert.Null(w.OpenVictory);
    }
}
