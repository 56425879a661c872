/*
 * Runs the slot machine inside a complete main screen and checks what a player would see: reel
 * travel, prize popups, auto-spin, the jackpot and the tick sounds. A test usually pins the draw
 * first, because a spin plays the result already waiting in playResult, then clicks the button and
 * moves the fake clock on. When the reels have stopped, the play is booked, the next result is
 * drawn and a popup opens. The spinning and auto-spin flags are static on SlotsMachine, so they
 * are read through the type and not through the machine at hand.
 */
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The slot machine on the real main screen, driven by pointer input on a fake clock.</summary>
public sealed class SlotMachineTests : IDisposable
{
    // Tier 0 of the shipped slot table: the running sums of the chances are 28 (no win), 50, 68, ...
    private const float NoWin = 10;
    /// <summary>
    /// 60 lies past the running sum 50 and within 68, so the draw lands on index 2, the entry that
    /// pays 25.
    /// </summary>
    private const float Coins25 = 60;

    private readonly MainScreenWorld _w = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts from its own
    /// freshly readied screen.
    /// </summary>
    public SlotMachineTests() => _w.Ready();

    public void Dispose() => _w.Dispose();

    private LuckySlotsMachine Machine => _w.Machine;

    /// <summary>Pins the next draw to the entry whose running sum <paramref name="roll"/> reaches.</summary>
    private void Pin(float roll)
    {
        // The roll must be pinned before the draw. The machine already holds a drawn result, so it
        // is made to draw again; otherwise the next spin would play the old one.
        _w.PinRoll(roll);
        Machine.ChooseRandomReward();
    }

    private GameObject SpinButton => Machine.spinButton!.gameObject;

    /// <summary>
    /// A popup that is closing no longer counts, so null means that nothing is showing or that the
    /// last popup is on its way out.
    /// </summary>
    private VictoryPopupBehaviour? OpenVictory => _w.Popups.activePopups.OfType<VictoryPopupBehaviour>().FirstOrDefault(p => p.IsOpen && !p.IsClosing);

    /// <summary>
    /// The flag outlasts the reels: it also covers the moment in which a winning line is shown. Ten
    /// fake seconds leave ample room beyond the 3.6 the last reel takes.
    /// </summary>
    private void WaitForStop() => Assert.True(_w.Host.RunUntil(() => !SlotsMachine.isSlotsSpinning, 10), "the reels never stopped");

    [Fact]
    public void The_reels_travel_their_turns_and_stop_on_the_drawn_entry_in_order()
    {
        Pin(Coins25);
        Assert.Equal(2, Machine.playResult!.rewardIndex);
        Assert.Equal(2000, Machine.fullCircle);
        // 11400 is five full circles of 2000 plus 1400 to bring the drawn entry into focus.
        Assert.Equal(11400, Machine.ReelTravel(0, 2));
        Assert.Equal(new[] { 2.8f, 3.2f, 3.6f }, new[] { 0, 1, 2 }.Select(r => MathF.Round(Machine.ReelDuration(r), 3)));

        _w.Host.Click(SpinButton);
        Assert.True(SlotsMachine.isSlotsSpinning);
        Assert.Equal("HOLD to AUTO", Machine.buttonText!.text);
        // The first reel runs for 2.8 seconds: at 2.7 its animation still exists, at 2.85 it is
        // gone, while the third has until 3.6.
        _w.Host.Advance(2.7);
        Assert.NotNull(Machine.reelAnimations[0]);
        _w.Host.Advance(0.15);
        Assert.Null(Machine.reelAnimations[0]);
        Assert.NotNull(Machine.reelAnimations[2]);
        Assert.True(_w.Host.RunUntil(() => Machine.reelAnimations.All(a => a is null), 10), "the reels never stopped");
        _w.Host.Advance(0.3);

        for (var r = 0; r < 3; r++)
        {
            // The stop has to agree in three places: the recorded index, the only cell that
            // reports focus, and that cell resting at position 0.
            Assert.Equal(2, Machine.currentFocusedIndexes[r]);
            var focused = Machine.rows[r].Where(c => c.CheckFocused()).Select(c => c.GetIndex());
            Assert.Equal(new[] { 2 }, focused);
            Assert.Equal(0, Machine.rows[r][2].positionY, 2);
        }
        // The winning line lights up on the reels for a moment, pulsing, before any popup covers it.
        Assert.All(Machine.rows, row => Assert.True(row[2].highlight!.activeSelf));
        // A scale other than 1 shows that the pulse is under way at this instant, so the check
        // depends on the 0.3 seconds advanced above.
        Assert.All(Machine.rows, row => Assert.NotEqual(1f, row[2].content!.localScale.X));
        Assert.Null(OpenVictory);
        Assert.True(SlotsMachine.isSlotsSpinning, "the machine took a new spin while showing its win");
        _w.Host.Advance(0.5);
        Assert.Null(OpenVictory);
        // Then the popup shows what it pays.
        WaitForStop();
        Assert.Equal("$PIN", Machine.buttonText.text);
        _w.Host.Advance(0.5);
        Assert.Equal("<sprite index=1>25\n", OpenVictory!.rewardText!.text);
    }

    [Fact]
    public void An_empty_prize_stops_on_a_mixed_line_and_is_still_booked()
    {
        Pin(NoWin);
        Assert.True(SlotsMachine.IsRewardEmpty(Machine.playResult!.rewardList));
        var before = _w.Basic.GetAvailable();
        _w.Host.Click(SpinButton);
        WaitForStop();
        var stops = Machine.currentFocusedIndexes;
        // Two equal stops are allowed on a miss; only three alike would look like a win.
        Assert.False(stops[1] == stops[0] && stops[2] == stops[0], "a miss showed a line of three alike");
        // The play is already paid for when the spinning flag drops, before the popup is looked
        // at.
        Assert.Equal(before - 1, _w.Basic.GetAvailable());
        _w.Host.Advance(0.5);
        var popup = OpenVictory!;
        Assert.Equal(VictoryPopupBehaviour.NoWinText, popup.rewardText!.text);
        Assert.Equal(VictoryPopupBehaviour.NoWinTitle, popup.title!.text);
        // No coins fly and nothing is collected: the button just says OK.
        Assert.Equal("OK", popup.okText!.text);
        Assert.False(popup.coinBurst!.isPlaying);

        // The same popup, reused for a win, collects its coins again.
        _w.Host.Advance(0.5);
        // The popup must be dismissed and given time to close, or OpenVictory would find the old
        // one instead of waiting for the win.
        _w.Host.Click(popup.okAction!.gameObject);
        _w.Host.Advance(0.5);
        Pin(Coins25);
        _w.Host.Click(SpinButton);
        Assert.True(_w.Host.RunUntil(() => OpenVictory is not null, 10), "no popup for the win");
        _w.Host.Advance(0.5);
        // It is the same instance, so the button text and the coin burst left by the miss have to
        // be set anew when it opens.
        Assert.Same(popup, OpenVictory);
        Assert.Equal("COLLECT", popup.okText.text);
        Assert.True(popup.coinBurst.isPlaying);
    }

    /// <summary>
    /// The values count, not the number of entries: an empty list and a lone 0 are both empty,
    /// while 0 together with 5 is a prize.
    /// </summary>
    [Theory]
    [InlineData(new double[0], true)]
    [InlineData(new[] { 0.0 }, true)]
    [InlineData(new[] { 0.0, 5.0 }, false)]
    public void Empty_means_no_reward_worth_anything(double[] values, bool empty) =>
        Assert.Equal(empty, SlotsMachine.IsRewardEmpty(values.Select(v => new CurrencyValue(Currency.Coin, v)).ToList()));

    /// <summary>
    /// Follows one press through hold, release, automatic repeat and cancelling tap. The hold only
    /// arms auto-spin; the first spin starts on release.
    /// </summary>
    [Fact]
    public void Holding_the_button_a_second_switches_to_auto_spin_which_spins_again_after_each_popup()
    {
        var plays = 0;
        SpinVault.Game.Core.GlobalCallbacks.BasicCardPlayedDlg.Register(_ => plays++);
        _w.Host.PointerDown(HeadlessHost.CenterOf(SpinButton));
        // 0.9 seconds is just short of the threshold and the next 0.2 crosses it at 1.1 in total.
        _w.Host.Advance(0.9);
        Assert.False(SlotsMachine.IsAutoSpin);
        _w.Host.Advance(0.2);
        Assert.True(SlotsMachine.IsAutoSpin);
        Assert.Equal("AUTO", Machine.buttonText!.text);
        Assert.False(SlotsMachine.isSlotsSpinning);
        _w.Host.PointerUp();
        Assert.True(SlotsMachine.isSlotsSpinning);

        Assert.True(_w.Host.RunUntil(() => OpenVictory is not null, 10));
        var popup = OpenVictory!;
        // During auto-spin the popup closes by itself, somewhere between 1.9 and 2.2 seconds after
        // it opened.
        _w.Host.Advance(1.9);
        Assert.True(popup.IsOpen && !popup.IsClosing);
        _w.Host.Advance(0.3);
        Assert.True(!popup.IsOpen || popup.IsClosing);
        Assert.True(_w.Host.RunUntil(() => SlotsMachine.isSlotsSpinning, 2), "auto-spin did not spin again");
        // The second spin is already running but is not counted yet, since a play is booked when
        // its reels stop.
        Assert.Equal(1, plays);

        // A tap during auto-spin ends it; the spin under way still finishes and is booked.
        _w.Host.Click(SpinButton);
        Assert.False(SlotsMachine.IsAutoSpin);
        Assert.True(SlotsMachine.isSlotsSpinning);
        WaitForStop();
        Assert.Equal(2, plays);
        // Three seconds is longer than auto-spin leaves a popup up, so finding it still open shows
        // that it now waits for the player.
        _w.Host.Advance(3);
        Assert.NotNull(OpenVictory);
    }

    [Fact]
    public void A_spin_without_plays_is_refused_and_auto_spin_ends_when_the_plays_run_out()
    {
        // Adds the difference, which may be negative, so that exactly two plays remain whatever
        // the balance was.
        _w.Basic.AddAvailable(2 - _w.Basic.GetAvailable());
        _w.Host.PointerDown(HeadlessHost.CenterOf(SpinButton));
        _w.Host.Advance(1.1);
        _w.Host.PointerUp();
        // All three conditions are needed: the balance reaches 0 while the last spin or its popup
        // may still be in progress.
        Assert.True(_w.Host.RunUntil(() => _w.Basic.GetAvailable() == 0 && OpenVictory is null && !SlotsMachine.isSlotsSpinning, 30));
        _w.Host.Advance(3);
        Assert.False(SlotsMachine.IsAutoSpin);
        Assert.False(Machine.IsShown);
        Assert.True(GameObject.FindAnyObjectByType<NoCardsPlaceholder>()!.IsShown);

        // Calls the machine directly, because the button is hidden by now; the refusal has to come
        // from Spin itself.
        Machine.Spin();
        Assert.False(SlotsMachine.isSlotsSpinning);
    }

    [Fact]
    public void A_spin_asked_for_right_after_the_reels_stop_plays_a_fresh_draw_at_once()
    {
        var stopped = new List<FeaturePlayedResult>();
        // Collects the results in the order they are reported, to compare them by reference with
        // what playResult held before each spin.
        Machine.ReelsStopped += (result, _) => stopped.Add(result);
        Pin(Coins25);
        var first = Machine.playResult;
        _w.Host.Click(SpinButton);
        WaitForStop();
        // Booked as the reels stopped, and the next result drawn with it: nothing is left to wait for.
        Assert.Same(first, Assert.Single(stopped));
        Assert.NotSame(first, Machine.playResult);
        var next = Machine.playResult;
        // No time passes between the stop and this call, so it must work before the win popup has
        // been dealt with.
        Machine.Spin();
        Assert.True(SlotsMachine.isSlotsSpinning);
        WaitForStop();
        Assert.Same(next, stopped[1]);
    }

    [Fact]
    public void The_jackpot_grows_by_the_coin_price_per_spin_and_by_chance_each_time_the_machine_shows()
    {
        var jackpot = Machine.GetJackpot();
        Assert.InRange(jackpot, 10_000, 89_500);
        _w.Host.Click(SpinButton);
        WaitForStop();
        _w.Host.Advance(1.5);
        Assert.Equal(jackpot + Machine.slotsParams.coinPrice, Machine.GetJackpot());
        Assert.EndsWith(" " + Machine.GetJackpot(), Machine.jackpotLabel!.text, StringComparison.Ordinal);

        // Read again after the spin, so the coin price drops out of the difference and only the
        // growth from showing the machine is measured.
        var shown = Machine.GetJackpot();
        Machine.OutOfSpins();
        Machine.ActivateSlots();
        _w.Host.Advance(1);
        var grown = Machine.GetJackpot() - shown;
        Assert.InRange(grown, 10_000, 89_500);
        // The growth comes in steps of 500, from 10,000 to 89,500.
        Assert.Equal(0, grown % 500);
    }

    [Fact]
    public void The_first_reels_tick_quieter_cell_by_cell_and_the_last_keeps_its_volume()
    {
        // Sounds logged while the screen was being set up would otherwise be counted with the
        // ticks.
        _w.Host.Audio!.ClearLog();
        _w.Host.Click(SpinButton);
        WaitForStop();
        var ticks = _w.Host.Audio.Log.Where(p => p.Clip == "Slots1").Select(p => p.Volume).ToList();
        // The effect gain (0.7) applies to every sound: the last reel plays at 0.8 × 0.7 throughout.
        const float full = 0.8f * 0.7f;
        Assert.True(ticks.Count(v => MathF.Abs(v - full) < 1e-4) > 40, "the last reel did not keep its volume");
        for (var k = 1; k <= 10; k++)
        {
            // Each cell takes off 0.05 before the gain: k = 1 gives 0.75 × 0.7 = 0.525 and k = 10
            // gives 0.3 × 0.7 = 0.21. Two ticks at each level means one from each of the first two
            // reels. The levels lie 0.035 apart, so the tolerance cannot mix them up.
            var v = (0.8f - 0.05f * k) * 0.7f;
            Assert.Equal(2, ticks.Count(t => MathF.Abs(t - v) < 1e-3));
        }
        // The last reel stops last, so the final tick is its own and still at full volume.
        Assert.Equal(full, ticks[^1], 4);
    }
}
