/*
 * Checks how PlayBooking turns a finished play into records, balances and a next step. The fixture
 * is given a three-play allowance, three tiers and two victory levels, and then starts the core
 * managers the booking works on. Tests first move the records to a starting point, then call Book,
 * LevelUp or Refill and compare the returned values with what the card record and the inventory
 * hold. A second class runs the same calls on a bare host, where no card record has been loaded.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Tests.Economy;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The play's rules on their own: the records and balances of a small game, no screen.</summary>
public sealed class PlayBookingTests : IDisposable
{
    private readonly SaveFixture _fx = new();
    private readonly PlayBooking _booking;
    private readonly BasicCardSaveManager _basic;
    private readonly InventoryManager _inventory;

    public PlayBookingTests()
    {
        // The limits are filled in before StartCore and AddFeature, so the managers come up with
        // them in place; the allowance of 3 is what the later counts start from.
        var config = _fx.Config;
        config.general.maxAvailableCards = 3;
        config.cardTiers.Add(new TierData { index = 0 });
        // coinsNeeded is the price of entering that tier, not of leaving it: going from tier 0 to
        // 1 costs 100 and from 1 to 2 costs 300.
        config.cardTiers.Add(new TierData { index = 1, coinsNeeded = 100 });
        config.cardTiers.Add(new TierData { index = 2, coinsNeeded = 300 });
        config.victoryTypes.Add(new VictoryTier { type = VictoryType.BigWin, coinTrigger = 50 });
        config.victoryTypes.Add(new VictoryTier { type = VictoryType.EpicWin, coinTrigger = 200 });
        _fx.StartCore();
        _basic = _fx.AddFeature<BasicCardSaveManager>();
        _inventory = InventoryManager.instance!;
        _booking = PlayBooking.Of(_fx.Host.Runtime.Registry);
    }

    public void Dispose() => _fx.Dispose();

    private static FeaturePlayedResult Play(params CurrencyValue[] rewards) => new() { rewardList = rewards.ToList() };

    [Fact]
    public void A_booked_play_spends_one_credits_its_rewards_and_says_what_it_earned()
    {
        var changes = new List<CurrencyValue>();
        GlobalCallbacks.CurrencyChangedDlg.Register(changes.Add);
        BookedPlay? seen = null;
        // The event must hand out the very object that Book returns, which the reference
        // comparison below checks.
        _booking.Booked += b => seen = b;

        // 60 coins pass the BigWin trigger of 50 but not the 200 of EpicWin, and stay under the
        // 100 that tier 1 costs, so the next step is a plain play. The two vouchers do not count
        // towards the coins.
        var booked = _booking.Book(Play(new CurrencyValue(Currency.Coin, 60), new CurrencyValue(Currency.Voucher, 2)))!;

        Assert.Same(booked, seen);
        Assert.Equal((1, 2, false), (booked.playsSpent, booked.playsLeft, booked.refillStarted));
        Assert.Equal(2, _basic.GetAvailable());
        Assert.Equal(1, _basic.GetPlayed());
        Assert.Equal(60, _inventory.GetAmount(Currency.Coin));
        Assert.Equal(60, booked.coins);
        Assert.Equal(VictoryType.BigWin, booked.victoryType);
        Assert.Equal([Currency.Coin, Currency.Voucher], changes.Select(c => c.currency));
        Assert.Equal(PlayNext.NextPlay, booked.next);
        Assert.True(SaveManager.instance!.saveCounter > 0);
    }

    [Theory]
    [InlineData(3, 0, 0, PlayNext.NextPlay)]
    [InlineData(1, 0, 0, PlayNext.OutOfPlays)]
    [InlineData(3, 100, 0, PlayNext.LevelUp)]
    [InlineData(1, 100, 0, PlayNext.LevelUp)]     // the level-up first; the countdown after it
    [InlineData(3, 0, 4, PlayNext.LuckyCard)]     // the 5th play of the cadence (5, 10, 20)
    [InlineData(3, 100, 4, PlayNext.LevelUp)]
    public void What_comes_next_follows_the_allowance_the_coins_and_the_cadence(int available, int coins, int playedBefore, PlayNext next)
    {
        // AddAvailable takes a difference, not a target: for a wanted allowance of 1 with 3 on
        // record it is passed -2.
        _basic.AddAvailable(available - _basic.GetAvailable());
        _basic.AddPlayed(playedBefore);
        // 100 coins meet the price of tier 1 exactly, and that is enough for a level-up. Due flags
        // are set independently of the chosen step: with one play left and 100 coins the step is
        // LevelUp, yet the refill has started as well.
        var booked = _booking.Book(Play(new CurrencyValue(Currency.Coin, coins)))!;
        Assert.Equal(next, booked.next);
        Assert.Equal(coins >= 100, booked.levelUpDue);
        Assert.Equal(playedBefore == 4, booked.luckyCardDue);
        Assert.Equal(available == 1, booked.refillStarted);
    }

    [Fact]
    public void Coins_for_two_tiers_climb_one_at_a_time_and_the_last_tier_never_levels()
    {
        var levelups = 0;
        var refreshes = 0;
        GlobalCallbacks.LevelupDlg.Register(() => levelups++);
        GlobalCallbacks.OnRefreshHUD.Register(() => refreshes++);
        // 450 coins cover both prices: 450 - 100 leaves 350, then 350 - 300 leaves 50. One call
        // climbs one tier, so the caller has to ask again for the second.
        _inventory.AddAmount(Currency.Coin, 450, "slots");

        Assert.True(_booking.LevelUp());
        Assert.Equal((1, 350), (_basic.GetTier(), _inventory.GetCount(Currency.Coin)));
        Assert.True(_booking.LevelUp());
        Assert.Equal((2, 50), (_basic.GetTier(), _inventory.GetCount(Currency.Coin)));
        Assert.Equal(2, levelups);
        Assert.False(SlotsMachine.IsAutoSpin);

        // The balance is now 10,050 but no tier follows tier 2, so the answer is false without a
        // header refresh, unlike the refusal for too few coins.
        _inventory.AddAmount(Currency.Coin, 10_000, "slots");
        Assert.False(_booking.LevelUp());
        Assert.Equal(2, _basic.GetTier());
        Assert.Equal(0, refreshes);
    }

    [Fact]
    public void Short_of_the_price_the_check_only_asks_the_header_to_refresh()
    {
        var refreshes = 0;
        GlobalCallbacks.OnRefreshHUD.Register(() => refreshes++);
        // One coin under the price of tier 1: nothing is deducted and the tier stays at 0.
        _inventory.AddAmount(Currency.Coin, 99, "slots");
        Assert.False(_booking.LevelUp());
        Assert.Equal((0, 99, 1), (_basic.GetTier(), _inventory.GetCount(Currency.Coin), refreshes));
    }

    [Fact]
    public void The_play_that_spends_the_allowance_starts_the_refill_which_brings_it_back()
    {
        _basic.AddAvailable(1 - _basic.GetAvailable());
        // A play without rewards still uses up the last of the allowance.
        var booked = _booking.Book(Play())!;
        Assert.True(booked.refillStarted);
        Assert.False(_booking.CanPlay);
        Assert.False(_booking.RefillDue);
        // The refill falls due when exactly the configured time has passed; being due changes
        // nothing until Refill is called, which restores the full 3.
        _fx.Host.Clock.Advance(TimeSpan.FromSeconds(_fx.Config.general.cardRefreshTimerInSeconds));
        Assert.True(_booking.RefillDue);
        _booking.Refill();
        Assert.Equal(3, _booking.PlaysLeft);
        Assert.False(_booking.RefillDue);
    }

}

/// <summary>
/// Uses a host without the save fixture, so Book has no record to write to and answers null, while
/// CanPlay and LevelUp answer false instead of throwing.
/// </summary>
public sealed class PlayBookingWithoutRecordsTests
{
    [Fact]
    public void Before_the_card_record_is_loaded_nothing_is_booked()
    {
        using var host = new HeadlessHost();
        var booking = PlayBooking.Of(host.Runtime.Registry);
        // Of keeps one booking per registry, so callers that ask separately share its Booked
        // event.
        Assert.Same(booking, PlayBooking.Of(host.Runtime.Registry));
        Assert.Null(booking.Book(new FeaturePlayedResult { rewardList = [new CurrencyValue(Currency.Coin, 5)] }));
        Assert.False(booking.CanPlay);
        Assert.False(booking.LevelUp());
    }
}
