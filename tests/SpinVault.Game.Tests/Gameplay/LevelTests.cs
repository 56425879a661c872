/*
 * Checks how coins turn into levels and how the header shows it. IsTierLevelup compares the coins
 * held with the next tier's coinsNeeded; when they suffice it takes the price, raises the tier and
 * opens a popup, and closing that popup runs the check again. The other tests follow the progress
 * bar and the currency labels, which are drawn from the inventory, the tier and the online wallet.
 * Tests write prices into the shared configuration first, then set the coins, then trigger a
 * check, an event or a spin. Labels may take a while to settle, so most reads come after the host
 * has advanced.
 */
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Online;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>Coin levels, the level-up popups and the header, on the real main screen.</summary>
public sealed class LevelTests : IDisposable
{
    private readonly MainScreenWorld _w = new();

    public LevelTests()
    {
        _w.Ready();
        RateManager.SpawnInstance();
    }

    public void Dispose() => _w.Dispose();

    private Config Config => CsvLoadingManager.instance!.config;

    private TierLevelup Levels => TierLevelup.instance!;

    private MenuHeader Header => GameObject.FindAnyObjectByType<MenuHeader>()!;

    /// <summary>
    /// Replaces the count and does not add to it. No currency event is raised here, so a test that
    /// needs one has to send it.
    /// </summary>
    private void SetCoins(int coins) => _w.Inventory.SetCount(Currency.Coin, coins);

    /// <summary>
    /// Leaves out popups that are closing. Right after a click the old popup can still be in the
    /// list, and the next one must not be mistaken for it.
    /// </summary>
    private LevelupPopupBehaviour? OpenLevelup => _w.Popups.activePopups.OfType<LevelupPopupBehaviour>().FirstOrDefault(p => p.IsOpen && !p.IsClosing);

    [Fact]
    public void Short_of_the_price_nothing_changes_but_the_header_shows_the_share_owned()
    {
        Config.cardTiers[1].coinsNeeded = 1000;
        SetCoins(900);
        var refreshed = 0;
        // A refused check still refreshes the header, exactly once.
        GlobalCallbacks.OnRefreshHUD.Register(() => refreshed++);
        Assert.False(Levels.IsTierLevelup());
        Assert.Equal(1, refreshed);
        Assert.Equal(0, _w.Basic.GetTier());
        Assert.Equal(900, _w.Inventory.GetCount(Currency.Coin));
        Assert.Equal(0.9f, Header.progressBar!.fillAmount, 3);
        Header.UpdateLevelInfo();
        Assert.Equal("1000", Header.nextLevelCoins!.text);
        // Tiers count from 0 and the labels from 1, so tier 0 shows as 1 and the next one as Level
        // 2.
        Assert.Equal("Level 2", Header.nextLevel!.text);
        Assert.Equal("1", Header.curLevel!.text);
    }

    [Fact]
    public void Coins_for_two_levels_climb_them_one_popup_at_a_time()
    {
        Config.cardTiers[1].coinsNeeded = 1000;
        Config.cardTiers[2].coinsNeeded = 1200;
        // Enough for both prices but climbed in two steps: 2500 - 1000 = 1500 at the first check,
        // then 1500 - 1200 = 300 once the first popup is closed.
        SetCoins(2500);
        SlotsMachine.IsAutoSpin = true;
        var rate = RateManager.instance!;
        // A returning player whose session may show the prompt (a first-time player is asked only for a prize card).
        SaveManager.instance!.saveObject!.RateSave!.userLastSeen = TimerUtility.CurrentTs - 3 * 24 * 3600;
        rate.activeInCurrentSession = true;

        Assert.True(Levels.IsTierLevelup());
        // A level-up ends auto spin.
        Assert.False(SlotsMachine.IsAutoSpin);
        Assert.Equal(1, _w.Basic.GetTier());
        Assert.Equal(1500, _w.Inventory.GetCount(Currency.Coin));
        var first = OpenLevelup!;
        Assert.Equal("You have reached\nSlots Level 2", first.cardLevelNew!.text);
        Assert.Equal("Top Prize $" + Config.cardTiers[0].fakeMaxPrize.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), first.topPrize!.text);
        _w.Host.Advance(1);
        Assert.Equal("2", Header.curLevel!.text);

        _w.Host.Click(first.okAction!.gameObject);
        _w.Host.Advance(0.3);
        // Reaching tier 1 asks for no rating; the check runs again and pays for the next level.
        Assert.Equal(RateGameRequestedEnum.None, rate.rateGameRequested);
        Assert.Equal(2, _w.Basic.GetTier());
        Assert.Equal(300, _w.Inventory.GetCount(Currency.Coin));
        var second = OpenLevelup!;
        Assert.NotSame(first, second);
        Assert.Equal("You have reached\nSlots Level 3", second.cardLevelNew!.text);

        _w.Host.Advance(1);
        _w.Host.Click(second.okAction!.gameObject);
        _w.Host.Advance(0.3);
        // The 300 coins left do not pay for a third level, so closing the second popup ends the
        // chain.
        Assert.Null(OpenLevelup);
        Assert.Equal(2, _w.Basic.GetTier());
        Assert.Equal(300, _w.Inventory.GetCount(Currency.Coin));
        // Closing the popup of tier 2 asks for the rating.
        Assert.Equal(RateGameRequestedEnum.CardLevelup, rate.rateGameRequested);
    }

    [Fact]
    public void At_the_last_level_the_header_shows_the_maximum_and_no_coins_level_up()
    {
        var last = Config.cardTiers.Count - 1;
        _w.Basic.SetTier(last);
        // More coins than a level could be expected to cost, yet adding to them still has room
        // before int overflows.
        SetCoins(int.MaxValue / 2);
        Assert.False(Levels.IsTierLevelup());
        Header.UpdateLevelInfo();
        // Called directly with a change of 0: the bar has to be full because there is no next
        // price to measure against, whatever the change.
        Header.UpdateProgressBar(new CurrencyValue(Currency.Coin, 0));
        Assert.Equal(last, _w.Basic.GetTier());
        Assert.Equal(1f, Header.progressBar!.fillAmount);
        Assert.True(Header.nextLevelTopPrizeMax!.activeSelf);
        Assert.False(Header.nextLevelTopPrize!.activeSelf);
        Assert.False(Header.nextLevelCoins!.gameObject.activeSelf);
        Assert.Equal("", Header.nextPrize!.text);
    }

    /// <summary>
    /// Single throws on none or several, so the screen must hold exactly one label per currency
    /// asked for.
    /// </summary>
    private CurrencyDisplay Display(Currency c) => GameObject.FindObjectsByType<CurrencyDisplay>().Single(d => d.myCurrency == c);

    [Fact]
    public void The_header_and_its_labels_follow_the_inventory_with_no_event_raised()
    {
        Config.cardTiers[1].coinsNeeded = 1000;
        // The starting balance is read and not assumed to be zero; the label must end 0.25 + 0.5
        // above it.
        var dollars = _w.Inventory.GetAmount(Currency.Dollar);
        SetCoins(400);
        _w.Inventory.AddAmount(Currency.Dollar, 0.25, "slots");
        _w.Inventory.AddAmount(Currency.Dollar, 0.5, "slots");
        _w.Host.Advance(1);
        Assert.Equal("400", Display(Currency.Coin).currencyText!.text);
        Assert.Equal(0.4f, Header.progressBar!.fillAmount, 3);
        // The dollar label shows the balance, not the last change.
        Assert.Equal((dollars + 0.75).ToString("f2", CultureInfo.InvariantCulture), GameObject.FindAnyObjectByType<DollarDisplay>()!.dollarText!.text);
        // The level label is read with no step in between, so it has to follow the stored tier at
        // once.
        _w.Basic.SetTier(1);
        Assert.Equal("2", Header.curLevel!.text);
    }

    /// <summary>
    /// The label's end value comes from the inventory and not from adding up changes. With a price
    /// of 2000, 2100 coins show as 2100 - 2000 = 100, while 1500 stay 1500 even when the event
    /// reports -300.
    /// </summary>
    [Theory]
    [InlineData(1500, 0, "1500")]    // a play that paid nothing
    [InlineData(1500, -300, "1500")] // coins spent
    [InlineData(1500, 25, "1500")]   // a win counts up to the coins held
    [InlineData(2100, 100, "100")]   // past the price: what is left once the level is paid
    public void The_coin_label_shows_the_coins_held_whatever_the_change(int held, int change, string shown)
    {
        Config.cardTiers[1].coinsNeeded = 2000;
        SetCoins(held);
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Coin, change));
        _w.Host.Advance(1);
        Assert.Equal(shown, Display(Currency.Coin).currencyText!.text);
    }

    [Fact]
    public void After_a_level_up_the_coin_label_measures_against_the_new_levels_price()
    {
        Config.cardTiers[1].coinsNeeded = 1000;
        Config.cardTiers[2].coinsNeeded = 5000;
        SetCoins(1600);
        Assert.True(Levels.IsTierLevelup());
        _w.Host.Advance(1);
        // 1600 coins less the price of 1000.
        Assert.Equal("600", Display(Currency.Coin).currencyText!.text);
        // Measured against the new price of 5000, 1200 coins are shown in full. A label still
        // using the old price of 1000 would show 200.
        SetCoins(1200);
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Coin, 600));
        _w.Host.Advance(1);
        Assert.Equal("1200", Display(Currency.Coin).currencyText!.text);
    }

    [Fact]
    public void The_voucher_label_waits_for_the_wallet_and_then_follows_it()
    {
        var vouchers = Display(Currency.AdjoeToken).currencyText!;
        Assert.Equal("0", vouchers.text); // offline: no session, an empty wallet
        // From here the label passes through two more states: with an online manager the balance
        // is unknown, even once a session exists, until the wallet reports one. The placeholder
        // must show and never a raw -1.
        var online = new GameObject("Online").AddComponent<OnlineManager>();
        _w.Host.Advance(1.5);
        Assert.DoesNotContain("-1", vouchers.text, StringComparison.Ordinal);
        Assert.Equal(CurrencyDisplay.UnknownAmount, vouchers.text);
        var sdk = new OnlineSdk("player", "ad-id", ApiKeys.Default);
        online.onlineSdk = sdk;
        _w.Host.Advance(1.5);
        Assert.Equal(CurrencyDisplay.UnknownAmount, vouchers.text);
        sdk.WalletBalance = new Balance(12, "coins");
        _w.Host.Step();
        Assert.Equal("12", vouchers.text);
    }

    [Fact]
    public void A_win_moves_the_bar_toward_the_next_level()
    {
        Assert.Equal(0f, Header.progressBar!.fillAmount);
        // Pinned before the reward is chosen, since that is where the roll is used. This roll
        // picks the entry that pays 25 coins.
        _w.PinRoll(60);
        _w.Machine.ChooseRandomReward();
        _w.Host.Click(_w.Machine.spinButton!.gameObject);
        Assert.True(_w.Host.RunUntil(() => !SlotsMachine.isSlotsSpinning, 10));
        _w.Host.Step();
        // The bar starts empty at tier 0, so one win fills it by 25 over the price of the next
        // level.
        Assert.Equal(25f / Config.cardTiers[1].coinsNeeded, Header.progressBar.fillAmount, 4);
    }
}
