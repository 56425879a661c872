/*
 * Plays the slots minigame and the bonus ladder on the real main screen, through clicks or direct
 * calls, and checks what the player sees and holds. Each test gets its own MainScreenWorld, which
 * the constructor runs until the minigame has a symbol. Collect pays in minigame items, and eight
 * of them make the prize claimable. The ladder test registers an AdsManager whose videoWatched
 * answer it sets itself, then moves the clock into the next day.
 */
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The slots minigame and the bonus ladder on the real main screen, on a fake clock.</summary>
public sealed class BonusMechanicsTests : IDisposable
{
    /// <summary>
    /// Starting at 22:00 puts midnight two hours off, so the ladder test reaches it with a short
    /// jump and the time remaining has a single-digit hour.
    /// </summary>
    private readonly MainScreenWorld _w = new(start: new DateTimeOffset(2026, 3, 2, 22, 0, 0, TimeSpan.Zero));

    public BonusMechanicsTests()
    {
        _w.ReadyMachineOrCountdown();
        Assert.True(_w.Host.RunUntil(() => Minigame.Ready && LuckySlotsSaveManager.instance!.GetMinigameSymbol() != SymbolType.None, 10));
    }

    public void Dispose() => _w.Dispose();

    private static SlotsMinigameProgress Minigame => GameObject.FindAnyObjectByType<SlotsMinigameProgress>()!;

    private InventoryManager Inventory => _w.Inventory;

    private int Items => Inventory.GetCount(Currency.SlotsMinigameItem);

    private static ItemData Prize => CsvLoadingManager.instance!.config.general.slotsMinigamePrize;

    /// <summary>Items as the slots pay them: into the inventory and announced.</summary>
    private void Collect(int n)
    {
        Inventory.AddCount(Currency.SlotsMinigameItem, n);
        // The inventory change alone is not the whole payout: listeners hear of it through
        // CurrencyChangedDlg, and the step gives the screen a frame to react before a test looks.
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.SlotsMinigameItem, n));
        _w.Host.Step();
    }

    private double Held(Currency c) => Inventory.GetAmount(c);

    [Fact]
    public void Seven_items_fill_seven_eighths_and_pay_nothing_the_eighth_lights_the_chest_which_pays_once_and_starts_a_new_goal()
    {
        // ToList fixes the amounts now; a lazy query would read the inventory again at the
        // comparison and prove nothing.
        var before = Prize.rewards.Select(r => Held(r.currency)).ToList();
        Collect(7);
        Assert.Equal(0.875f, Minigame.progress!.fillAmount, 3);
        Assert.Equal(7, Minigame.slots.Count(s => s.sprite == Minigame.slotFilled));
        Minigame.OnButtonPress();
        Assert.Equal(7, Items);
        Assert.Equal(before, Prize.rewards.Select(r => Held(r.currency)).ToList());

        Collect(1);
        Assert.True(Minigame.progress2!.gameObject.activeSelf);
        Assert.All(Minigame.highlights, h => Assert.True(h.gameObject.activeSelf));
        Assert.True(Minigame.indicatorScale!.enabled);
        _w.Host.Click(Minigame.indicatorScale.gameObject);
        _w.Host.Step();
        Assert.Equal(0, Items);
        // Each currency must rise by its reward value once. The pairing goes by position, so the
        // check relies on the prize listing no currency twice.
        Assert.Equal(before.Zip(Prize.rewards, (b, r) => b + r.value).ToList(), Prize.rewards.Select(r => Held(r.currency)).ToList());
        Assert.False(Minigame.progress2.gameObject.activeSelf);
        Assert.Equal(0, Minigame.progress.fillAmount);
        Assert.InRange((int)LuckySlotsSaveManager.instance!.GetMinigameSymbol(), 1, 18);
    }

    [Fact]
    public void More_items_than_the_goal_pay_the_prize_once_and_are_all_taken()
    {
        var coins = Held(Currency.Coin);
        Collect(10);
        Minigame.OnButtonPress();
        // With 10 items against a goal of 8, the 2 left over are not carried into the next goal,
        // and the second press finds nothing to pay for.
        Assert.Equal(0, Items);
        Assert.Equal(coins + Prize.rewards.Where(r => r.currency == Currency.Coin).Sum(r => r.value), Held(Currency.Coin));
        Minigame.OnButtonPress();
        Assert.Equal(coins + Prize.rewards.Where(r => r.currency == Currency.Coin).Sum(r => r.value), Held(Currency.Coin));
    }

    [Fact]
    public void The_ladder_climbs_one_step_per_watched_video_to_come_back_soon_and_starts_again_the_next_day()
    {
        var button = GameObject.Find("MainCanvas/Windows/WindowCards/Panel/BonusPrize")!;
        _w.Host.Click(button);
        _w.Host.Advance(1);
        var ladder = GameObject.FindAnyObjectByType<PrizeProgress>()!;
        Assert.True(ladder.isActiveAndEnabled);
        Assert.Equal(new[] { "0%", "+5%", "+10%", "+15%" }, ladder.positions.Select(p => p.percentText!.text));
        Assert.Equal("Watch 1/3 <sprite index=2>", ladder.buttonText!.text);

        // No ad service: the button does nothing.
        _w.Host.Click(ladder.watchButton!.gameObject);
        Assert.Equal(0, ladder.currentIndex);

        var ads = new AdsManager();
        new GameObject("Ads").AddComponent(ads);
        GameBoot.Register(ads);
        // While videoWatched answers false the ladder stays where it is. Further down it answers
        // true for bonus_progress alone, so a climb also shows which name the ladder passes in.
        ads.videoWatched = _ => false;
        ladder.WatchAd();
        Assert.Equal(0, ladder.currentIndex);

        ads.videoWatched = p => p == "bonus_progress";
        var coins = Held(Currency.Coin);
        ladder.WatchAd();
        _w.Host.Advance(1);
        Assert.Equal(1, ladder.currentIndex);
        Assert.Equal("Watch 2/3 <sprite index=2>", ladder.buttonText.text);
        Assert.Equal(ladder.positions[1].fillPercent, ladder.coinStack!.fillAmount, 3);
        // Two calls with no frame between them must both count: 1 + 2 = 3, the top step.
        ladder.WatchAd();
        ladder.WatchAd();
        _w.Host.Advance(1);
        Assert.Equal(3, ladder.currentIndex);
        Assert.Equal("Come back soon!", ladder.buttonText.text);
        Assert.False(ladder.watchButton.interactable);
        Assert.Equal(1f, ladder.coinStack.fillAmount, 3);
        Assert.Equal(coins, Held(Currency.Coin));
        Assert.Matches(@"^\dh( \d+m)? remaining\.\.\.$", ladder.timer!.textElement!.text);

        // Past midnight of the game clock the ladder starts from the bottom again.
        _w.Host.StepBy(2 * 3600 + 5);
        // The jump of 7205 s from after 22:00 lands at least 5 s past midnight; these two seconds
        // give the ladder time to notice the new day.
        _w.Host.Advance(2);
        Assert.Equal(0, ladder.currentIndex);
        Assert.True(ladder.watchButton.interactable);
        Assert.Equal("Watch 1/3 <sprite index=2>", ladder.buttonText.text);
    }
}
