/*
 * Runs the feature save managers and controllers against an in-memory game with a fake clock and
 * checks what ends up in the save record. Most tests build a SaveFixture at a chosen time, call
 * StartCore, add the features they need, change something through a manager, and then read it back
 * through the manager or fx.Record. Day changes are played by fx.Restart with a new time, after
 * which the core and the features have to be started again before they are read. The jackpot and
 * offerwall tests skip the managers: they load a controller with a fresh SaveObject and change
 * that object directly, so controller and test share one record.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;

namespace SpinVault.Game.Tests.Economy;

/// <summary>The daily reset, the lucky-card cadence, the jackpot drift and the per-feature records.</summary>
public sealed class FeatureRecordTests
{
    /// <summary>
    /// The strings end in Z, so the parsed offset is zero and the calendar days in the tests are
    /// UTC days; the invariant culture keeps parsing independent of the machine.
    /// </summary>
    private static DateTimeOffset At(string iso) => DateTimeOffset.Parse(iso, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Core comes first because the features are added to a running game. Tests that restart call
    /// this again and drop the managers of the earlier run.
    /// </summary>
    private static (BasicCardSaveManager Basic, LuckySpinSaveManager Spin, LuckySlotsSaveManager Slots) StartFeatures(SaveFixture fx)
    {
        fx.StartCore();
        return (fx.AddFeature<BasicCardSaveManager>(), fx.AddFeature<LuckySpinSaveManager>(), fx.AddFeature<LuckySlotsSaveManager>());
    }

    [Fact]
    public void FirstStartResetsEveryRecordOnce()
    {
        using var fx = new SaveFixture(At("2026-03-02T10:00:00Z"));
        var (basic, spin, slots) = StartFeatures(fx);
        var inventory = InventoryManager.instance!;

        Assert.True(fx.Record.basic.discovered);
        Assert.True(fx.Record.basic.luckyIsFTUE);
        // 20 cards, 3 lucky spins and 10 lucky slots are the daily amounts; the day-change test
        // below expects the same three numbers after a reset.
        Assert.Equal(20, basic.GetAvailable());
        Assert.Equal(3, inventory.GetCount(Currency.LuckySpin));
        Assert.Equal(10, inventory.GetCount(Currency.LuckySlots));
        // The reset moment is stored as DateTime ticks, so the tolerance is given in ticks as
        // well.
        Assert.Equal(new DateTime(2026, 3, 2, 10, 0, 0).Ticks, fx.Record.basic.generalReset, TimeSpan.FromSeconds(1).Ticks);
        Assert.Equal(4, basic.GetRewardCountList().Count);
        Assert.Equal(8, spin.GetRewardCountList().Count);
        Assert.Equal(10, slots.GetRewardCountList().Count);

        // A second check on the same day changes nothing.
        basic.AddAvailable(-4);
        inventory.AddCount(Currency.LuckySpin, -1);
        basic.CheckAndPerformGeneralReset(false);
        spin.CheckAndPerformGeneralReset(false);
        // Another reset would have put these back to 20 and 3. That 20 - 4 and 3 - 1 are still
        // there shows the check was skipped.
        Assert.Equal(16, basic.GetAvailable());
        Assert.Equal(2, inventory.GetCount(Currency.LuckySpin));
    }

    /// <summary>
    /// The rows pin down that year and day count together, not elapsed time. Two minutes across New
    /// Year reset, while almost 24 hours within one day do not. The last row goes from day 1 of
    /// 2027 to day 365 of 2026: comparing only the day of the year would wrongly reset there.
    /// </summary>
    [Theory]
    [InlineData("2025-12-31T23:59:00Z", "2026-01-01T00:01:00Z", true)]
    [InlineData("2024-12-31T12:00:00Z", "2025-01-01T12:00:00Z", true)] // day 366 of a leap year, then day 1
    [InlineData("2026-03-02T09:00:00Z", "2026-03-03T08:00:00Z", true)]
    [InlineData("2026-03-02T00:00:01Z", "2026-03-02T23:59:59Z", false)]
    [InlineData("2026-01-02T10:00:00Z", "2026-01-01T10:00:00Z", false)] // the clock was set back
    [InlineData("2027-01-01T10:00:00Z", "2026-12-31T10:00:00Z", false)]
    public void DailyResetRunsAtTheFirstStartOnALaterCalendarDay(string firstStart, string nextStart, bool resets)
    {
        using var fx = new SaveFixture(At(firstStart));
        var (basic, _, _) = StartFeatures(fx);
        // AddPlayed moves both the total play count and luckyIndex to 7, but leaves the available
        // cards alone, so those are lowered separately from 20 to 13. All values now differ from
        // the daily amounts, which makes a reset visible.
        basic.AddPlayed(7);
        basic.AddAvailable(-7);
        InventoryManager.instance!.SetCount(Currency.LuckySpin, 1);
        InventoryManager.instance.SetCount(Currency.LuckySlots, 1);
        var resetBefore = fx.Record.basic.generalReset;

        // The saved record carries over into the new run. The managers and
        // InventoryManager.instance are fetched again, since the old references belong to the run
        // before the restart.
        fx.Restart(At(nextStart));
        (basic, _, _) = StartFeatures(fx);
        var inventory = InventoryManager.instance!;

        Assert.Equal(resets ? 20 : 13, basic.GetAvailable());
        Assert.Equal(resets ? 0 : 7, fx.Record.basic.luckyIndex);
        // Spins are set to the daily amount, not added to what was left.
        Assert.Equal(resets ? 3 : 1, inventory.GetCount(Currency.LuckySpin));
        Assert.Equal(resets ? 10 : 1, inventory.GetCount(Currency.LuckySlots));
        Assert.Equal(!resets, fx.Record.basic.luckyIsFTUE); // still the first-time reset when none came since
        Assert.Equal(resets, fx.Record.basic.generalReset != resetBefore);
        // The total play count is expected in all rows: a reset clears luckyIndex, not this.
        Assert.Equal(7, basic.GetPlayed());
    }

    [Fact]
    public void ServerTimeCorrectionBackToAnEarlierDayDoesNotReset()
    {
        using var fx = new SaveFixture(At("2026-05-10T12:00:00Z"));
        var (basic, _, _) = StartFeatures(fx);
        basic.AddAvailable(-2);
        // The backend says it is really the day before.
        TimerUtility.SetServerDateTime(new DateTime(2026, 5, 9, 12, 0, 0, DateTimeKind.Utc));
        // The last reset was on the 10th and the corrected clock says the 9th. A different day is
        // not enough, it has to be a later one, so the 20 - 2 cards stay.
        basic.CheckAndPerformGeneralReset(false);
        Assert.Equal(18, basic.GetAvailable());
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(25, true)]
    [InlineData(30, true)]
    [InlineData(20, false)] // the cycle's end never matches
    [InlineData(40, false)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void LuckyCardCadence(int luckyIndex, bool lucky)
    {
        // One cycle is 5 * 2 + 10 * 1 = 20 plays, with steps ending at 5, 10 and 20. Position 25
        // is 5 into the second cycle and 30 is 10 into it, so both are lucky; 0, 20 and 40 all
        // fall on the cycle's boundary and are not.
        var cadence = new List<Cadence> { new() { nItems = 5, nTimes = 2 }, new() { nItems = 10, nTimes = 1 } };
        Assert.Equal(lucky, BasicCardSaveController.IsLuckyPosition(cadence, luckyIndex));
        // With no cadence entries there is no cycle, and the answer is false whatever the
        // position.
        Assert.False(BasicCardSaveController.IsLuckyPosition([], luckyIndex));
    }

    [Fact]
    public void PlaysCountTowardTheCadenceUntilTheNextReset()
    {
        using var fx = new SaveFixture();
        var (basic, _, _) = StartFeatures(fx);
        basic.AddPlayed(4);
        Assert.False(basic.ShouldShowLuckyCard());
        basic.AddPlayed(1);
        Assert.True(basic.ShouldShowLuckyCard());
        // Called directly, the reset needs no day change. It restarts the cadence at 0 but keeps
        // the 5 plays in the total.
        basic.PerformGeneralReset();
        Assert.Equal(0, fx.Record.basic.luckyIndex);
        Assert.Equal(5, basic.GetPlayed());

        basic.RefreshTimer();
        // Exact equality in ticks needs both sides to see the same instant, so nothing that
        // advances the clock may come between these two calls.
        Assert.Equal(TimerUtility.CurrentTime.AddHours(4).Ticks, basic.GetRefreshTimeInTicks());
        basic.IncrementRewardCount(2);
        Assert.All(basic.GetRewardCountList(), c => Assert.Equal(0, c));
    }

    [Fact]
    public void JackpotDriftsInStepsOf500AndRestartsLowAboveTheCeiling()
    {
        // The fixed seed makes the random draws repeatable. That matters for the first loop: 500
        // steps of up to 89,500 can add 44,750,000, enough to pass the ceiling, and a restart
        // there would show as a negative step.
        using var host = new HeadlessHost(seed: 3);
        var slots = new LuckySlotsSaveController();
        var save = SaveObject.CreateNew();
        slots.Load(SaveFixture.SmallConfig(), save);
        for (var i = 0; i < 500; i++)
        {
            var before = slots.GetJackpot();
            slots.UpdateJackpotRandomly();
            var step = slots.GetJackpot() - before;
            Assert.InRange(step, 10_000, 89_500);
            Assert.Equal(0, step % 500);
        }

        for (var i = 0; i < 200; i++)
        {
            // The smallest step of 10,000 already brings this to 30,000,000, so each pass through
            // the loop takes the restart path. Writing to the record works because the controller
            // was loaded with this same object.
            save.luckySlots.jackpot = 29_990_000;
            slots.UpdateJackpotRandomly();
            Assert.InRange(slots.GetJackpot(), 1_000_000, 9_999_500);
            Assert.Equal(0, slots.GetJackpot() % 500);
        }
    }

    [Fact]
    public void PrizeCardSlotsAndCreation()
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var basic = fx.AddFeature<BasicCardSaveManager>();
        var prizes = fx.AddFeature<PrizeCardSaveManager>();
        // A prize takes over the card feature's tier when it is created, so the tier is set before
        // the first prize is added; the 6 comes back in the tuple below.
        basic.SetTier(6);

        var first = prizes.AddNewPrize(500, 2, prizes.GetAvailableSlots());
        Assert.Equal((0, 6, 500, PrizeCardState.Locked, 2), (first.index, first.tier, first.units, first.state, first.back));
        prizes.ChangeState(0, PrizeCardState.Claimed);
        prizes.AddNewPrize(600, 0, 4);
        prizes.ChangeState(1, PrizeCardState.InProgress);
        prizes.AddNewPrize(700, 0, 3);
        prizes.AddNewPrize(800, 0, 2);
        // Four prizes are stored by now, one of them claimed, and two slots are left. The next two
        // prizes use them up.
        Assert.Equal(2, prizes.GetAvailableSlots());

        prizes.AddNewPrize(900, 0, 2);
        prizes.AddNewPrize(950, 0, 1);
        Assert.Equal(0, prizes.GetAvailableSlots());
        // No slot left: the prize is not stored, only flagged for the player's message.
        prizes.AddBadPrize(1000, 3, -1);
        Assert.Equal(6, prizes.GetAllPrizes().Count);
        Assert.True(prizes.HaveBadPrize());
        prizes.DismisBadPrize();
        Assert.False(prizes.HaveBadPrize());

        // The stored prizes have indexes 0 to 5, so 6 and -1 lie just outside on either side. Such
        // calls change nothing and do not throw, as the list of states below shows.
        prizes.ChangeState(6, PrizeCardState.Claimed);
        prizes.ChangeState(-1, PrizeCardState.Claimed);
        // Neither the forced reset nor the checked one may clear prizes or change their state; a
        // player's unopened cards outlive the day.
        prizes.PerformGeneralReset();
        prizes.CheckAndPerformGeneralReset(false);
        Assert.Equal([PrizeCardState.Claimed, PrizeCardState.InProgress, PrizeCardState.Locked, PrizeCardState.Locked, PrizeCardState.Locked, PrizeCardState.Locked],
            prizes.GetAllPrizes().Select(p => p.state));
        // Each prize's index equals its place in the list, which is what lets ChangeState address
        // it by number.
        Assert.Equal(Enumerable.Range(0, 6), prizes.GetAllPrizes().Select(p => p.index));
    }

    [Fact]
    public void PrizeCardsAreUntouchedByTheNextDaysReset()
    {
        using var fx = new SaveFixture(At("2026-03-02T10:00:00Z"));
        fx.StartCore();
        fx.AddFeature<PrizeCardSaveManager>().AddNewPrize(500, 1, 5);
        fx.Restart(At("2026-03-03T10:00:00Z"));
        fx.StartCore();
        // Units, state and card back all have to survive both the save and reload and the change
        // of day.
        var card = Assert.Single(fx.AddFeature<PrizeCardSaveManager>().GetAllPrizes());
        Assert.Equal((500, PrizeCardState.Locked, 1), (card.units, card.state, card.back));
    }

    /// <summary>
    /// The rows sit on the edges: ages 13 and 109 pass while 12 and 110 fail, and genders 1 and 2
    /// pass while 0 and 3 fail. Empty text and the "insert ..." placeholders count as not filled
    /// in. The email check is loose enough to accept "k@x".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "insert name", "insert email", false, false, false, false)]
    [InlineData(1, 13, "Kim", "kim@example.org", true, true, true, true)]
    [InlineData(2, 109, "Kim", "k@x", true, true, true, true)]
    [InlineData(3, 12, "", "", false, false, false, false)]
    [InlineData(1, 110, "Kim", "insert email", true, false, true, false)]
    public void ProfileValidity(int gender, int age, string name, string email, bool genderOk, bool ageOk, bool nameOk, bool emailOk)
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var profile = PlayerProfileManager.instance!;
        profile.SetGender(gender);
        profile.SetAge(age);
        profile.SetName(name);
        profile.SetEmail(email);
        Assert.Equal((genderOk, ageOk, nameOk, emailOk), (profile.IsGenderValid(), profile.IsAgeValid(), profile.IsNameValid(), profile.IsEmailValid()));
        Assert.Equal(ageOk, profile.IsAgeValid(age));
        // Both are true even in the rows where none of the four fields is valid, so profile
        // completeness does not follow from those checks.
        Assert.True(profile.GetFb() && profile.IsProfileComplete());
    }

    [Fact]
    public void OfferwallRecords()
    {
        var ftue = new AdJoeFtueSave();
        // States are bit flags, and one shared bit is enough: 0100 and 0110 have 0100 in common,
        // while 0100 and 0011 have nothing.
        ftue.SetState(0b0100);
        Assert.True(ftue.HasState(0b0110));
        Assert.False(ftue.HasState(0b0011));

        var adjoe = new AdjoeSaveController();
        var save = SaveObject.CreateNew();
        adjoe.Load(SaveFixture.SmallConfig(), save);
        Assert.True(save.adjoe.discovered);
        Assert.Null(adjoe.UseOneItemCharge(new AdjoeItemInstance()));

        var kind = new AdjoeItemType();
        // The two stored types have equal contents and differ only as objects. The charge must
        // come off the second item, 2 to 1, and leave the first at 5, which proves the lookup goes
        // by reference.
        save.adjoe.availableItems = [new AdjoeItemInstance { type = new AdjoeItemType(), available = 5 }, new AdjoeItemInstance { type = kind, available = 2 }];
        var asked = new AdjoeItemInstance { type = kind };
        // The caller gets back the instance it passed in, not the stored one whose charge was
        // used.
        Assert.Same(asked, adjoe.UseOneItemCharge(asked));
        Assert.Equal((5, 1), (save.adjoe.availableItems[0].available, save.adjoe.availableItems[1].available));
        // Same contents, other object: not the same item type.
        Assert.Null(adjoe.UseOneItemCharge(new AdjoeItemInstance { type = new AdjoeItemType() }));
    }
}
