/*
 * Checks what a finished slot play sets off: coins credited, play counters moved, victory,
 * level-up and prize-card popups shown one after another, the refill countdown started, and the
 * stack of cards built for the plays left. The rule tests call pure functions with literal tables,
 * while the booking tests spin or call OnCardPlayed on a whole main screen and close each popup to
 * reach the next step. The stack tests set up only the save data and one deck, and the timer test
 * needs just a host. Game objects react as the host steps, so a test has to advance it before it
 * looks for a popup, label or card. The managers are reached through static instances, so each
 * test builds its own world and disposes it.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Payouts;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The deck's rules that need no running game.</summary>
public sealed class DeckRulesTests
{
    /// <summary>
    /// Keeps the rows in the order given and does not sort them by trigger, because the rule under
    /// test depends on table order.
    /// </summary>
    private static List<VictoryTier> Table(params (VictoryType Type, int Trigger)[] rows) =>
        rows.Select(r => new VictoryTier { type = r.Type, coinTrigger = r.Trigger }).ToList();

    /// <summary>
    /// Each case is a table written as "type:trigger" pairs, the rewards of one play and the
    /// expected type. A negative reward becomes a voucher, so { 250, -1 } is 250 coins plus one
    /// voucher, and { 60, 50 } reaches a trigger of 100 only as the sum 110.
    /// </summary>
    public static TheoryData<string, double[], VictoryType> VictoryCases() => new()
    {
        // coins and a voucher; triggers 100 and 200: the last row reached wins
        { "BigWin:100,EpicWin:200", new[] { 250.0, -1 }, VictoryType.EpicWin },
        { "BigWin:100,EpicWin:300", new[] { 250.0, -1 }, VictoryType.BigWin },
        // no coins at all: Standard, unless a row triggers at 0
        { "BigWin:100,EpicWin:300", new[] { -1.0 }, VictoryType.Standard },
        { "MegaWin:0,BigWin:100", new[] { -1.0 }, VictoryType.MegaWin },
        // out of order: the last matching row in table order, not the highest trigger
        { "EpicWin:300,BigWin:100", new[] { 400.0 }, VictoryType.BigWin },
        // coins of several rewards add up
        { "BigWin:100", new[] { 60.0, 50.0 }, VictoryType.BigWin },
    };

    [Theory]
    [MemberData(nameof(VictoryCases))]
    public void The_victory_type_is_the_last_row_whose_trigger_the_coins_reach(string rows, double[] rewards, VictoryType expected)
    {
        // "BigWin:100,EpicWin:200" is cut at the comma and then at each colon, giving (BigWin,
        // 100) and (EpicWin, 200). The order of the text becomes the order of the table.
        var table = Table(rows.Split(',').Select(r => r.Split(':')).Select(p => (Enum.Parse<VictoryType>(p[0]), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        // A negative value stands for one voucher (it is not counted).
        var list = rewards.Select(v => v < 0 ? new CurrencyValue(Currency.Voucher, 1) : new CurrencyValue(Currency.Coin, v)).ToList();
        Assert.Equal(expected, CardContainer.VictoryTypeFor(list, table));
    }

    /// <summary>
    /// The expected index is backs times units over the largest prize, rounded down: 10 * 350 /
    /// 1000 = 3.5 gives 3, and 4 * 1000 / 10000 = 0.4 gives 0. A prize equal to the largest gives
    /// 4, one past the last of four backs. A largest prize of 0 has to give 0 and not a division
    /// result.
    /// </summary>
    [Theory]
    [InlineData(10, 350, 1000, 3)]
    [InlineData(4, 1000, 10000, 0)]
    [InlineData(4, 10000, 10000, 4)] // past the last back: the picture lookup clamps it
    [InlineData(4, 0, 10000, 0)]     // no payout options yet: a prize of 0 units
    [InlineData(4, 500, 0, 0)]       // no largest prize known
    public void Bigger_prizes_get_later_card_backs(int backs, int units, double maxUnits, int expected) =>
        Assert.Equal(expected, CardContainer.LuckyBackIndex(backs, units, maxUnits));
}

/// <summary>The deck booking the slot machine's plays on the real main screen.</summary>
public sealed class DeckTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so counters, coins and prize cards changed by
    /// one test do not reach the next.
    /// </summary>
    private readonly MainScreenWorld _w = new();

    public DeckTests() => _w.Ready();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The live configuration, not a copy. A price written here counts from the next level check,
    /// so tests set it before they play.
    /// </summary>
    private Config Config => CsvLoadingManager.instance!.config;

    private VictoryPopupBehaviour? OpenVictory => _w.OpenVictory;

    private NoCardsPlaceholder Placeholder => GameObject.FindAnyObjectByType<NoCardsPlaceholder>()!;

    /// <summary>
    /// Makes one play that pays 25 coins and returns its open victory popup. The play is already
    /// booked by then, so counters and coins can be read before the popup is closed.
    /// </summary>
    private VictoryPopupBehaviour SpinFor25() => _w.SpinFor25();

    /// <summary>
    /// Closing the popup is what continues the play: the level check, the prize card and the refill
    /// come after it. The half second lets the popup go, but a popup that follows may need a
    /// further Advance before it can be found.
    /// </summary>
    private void Collect(VictoryPopupBehaviour popup)
    {
        _w.Host.Click(popup.okAction!.gameObject);
        _w.Host.Advance(0.5);
    }

    [Fact]
    public void A_booked_play_spends_one_play_counts_it_and_credits_its_coins()
    {
        var coins = new List<double>();
        // Registered before the spin, since the change is announced while the play is booked and a
        // later listener would miss it.
        GlobalCallbacks.CurrencyChangedDlg.Register(c => coins.Add(c.value));
        var available = _w.Basic.GetAvailable();
        var played = _w.Basic.GetPlayed();
        var popup = SpinFor25();
        Assert.Equal(available - 1, _w.Basic.GetAvailable());
        Assert.Equal(played + 1, _w.Basic.GetPlayed());
        Assert.Equal(25, _w.Inventory.GetCount(Currency.Coin));
        Assert.Contains(25.0, coins);
        Assert.Equal(VictoryType.Standard, popup.victoryType);
        Collect(popup);
        // This play is neither the last nor on the cadence and reaches no level, so nothing
        // follows its popup.
        Assert.Null(OpenVictory);
    }

    [Fact]
    public void A_reward_that_fails_does_not_cost_the_player_the_others()
    {
        // The listener throws for the 10-coin reward only. The total still has to be 10 + 20 = 30:
        // the first amount is kept although announcing it failed, and the loop goes on to the
        // second.
        GlobalCallbacks.CurrencyChangedDlg.Register(c =>
        {
            if (c.value == 10) throw new InvalidOperationException("display broke");
        });
        _w.Host.Runtime.RethrowExceptions = true;
        var result = new FeaturePlayedResult { rewardList = { new CurrencyValue(Currency.Coin, 10), new CurrencyValue(Currency.Coin, 20) } };
        CardContainer.instance!.OnCardPlayed(result);
        Assert.Equal(30, _w.Inventory.GetCount(Currency.Coin));
        Assert.Contains("could not be applied", GameDebugConsole.instance!.Contents, StringComparison.Ordinal);
        Assert.NotNull(OpenVictory);
    }

    [Fact]
    public void The_cadence_play_wins_a_prize_card_ends_auto_spin_and_counts_one_more_play()
    {
        // Cadence (20, 1), (80, 1): the 20th play since the refill is lucky.
        _w.Basic.AddPlayed(19);
        // Switched on first, so that finding it off below shows that the prize card ended it.
        SlotsMachine.IsAutoSpin = true;
        var popup = SpinFor25();
        Assert.Equal(20, _w.Basic.GetPlayed());
        Collect(popup);
        // The prize card popup opens only after the coin popup has gone, hence a second wait on
        // top of the one in Collect.
        _w.Host.Advance(0.5);
        var superWin = OpenVictory!;
        Assert.Equal(VictoryType.SuperWin, superWin.victoryType);
        Assert.True(superWin.GetComponentInChildren<SuperWin>(includeInactive: true)!.prizeCardLine!.activeSelf);
        Assert.False(SlotsMachine.IsAutoSpin);
        // The spin made it 19 + 1 = 20, and winning the prize card counts as a play of its own,
        // which gives 21.
        Assert.Equal(21, _w.Basic.GetPlayed());
        var card = Assert.Single(PrizeCardSaveManager.instance!.GetAllPrizes());
        Assert.Equal(PrizeCardState.Locked, card.state);
        Assert.Equal(0, card.index);
    }

    [Fact]
    public void A_coin_super_win_on_the_cadence_play_is_followed_by_the_prize_card_popup_which_stays_open()
    {
        // Puts the next level out of reach. Otherwise 300000 coins could pay for it, and a
        // level-up popup would come between the two wins.
        Config.cardTiers[1].coinsNeeded = int.MaxValue;
        _w.Basic.AddPlayed(19);
        CardContainer.instance!.OnCardPlayed(new FeaturePlayedResult { rewardList = { new CurrencyValue(Currency.Coin, 300000) } });
        _w.Host.Advance(1);
        var coins = OpenVictory!;
        Assert.Equal(VictoryType.SuperWin, coins.victoryType);
        // Kept for later: the same object is checked again after the second win. It is hidden for
        // coins and shown for the prize card, so one popup object serves both wins.
        var line = coins.GetComponentInChildren<SuperWin>(includeInactive: true)!.prizeCardLine!;
        Assert.False(line.activeSelf);
        Collect(coins);
        // Long enough for the first popup to finish closing. The second has to be still open then,
        // which fails if the end of the first close also takes down the reused popup.
        _w.Host.Advance(3);
        var prize = OpenVictory;
        Assert.NotNull(prize);
        Assert.Equal(VictoryType.SuperWin, prize.victoryType);
        Assert.True(line.activeInHierarchy);
        Assert.Single(PrizeCardSaveManager.instance!.GetAllPrizes());
        Collect(prize);
        Assert.Null(OpenVictory);
    }

    [Theory]
    [InlineData(false, 25)]
    [InlineData(true, 50)]
    public void Doubling_the_last_plays_reward_still_finishes_the_play(bool watched, int coins)
    {
        new GameObject("Ads").AddComponent<Ads.AdsManager>().videoWatched = _ => watched;
        {
            // The save offers only an addition, so the difference is added: with 10 plays left
            // this adds -9 and leaves exactly one.
            _w.Basic.AddAvailable(1 - _w.Basic.GetAvailable());
            // On the last play the popup is the kind that offers doubling.
            var popup = Assert.IsType<VictoryPopupDoubleBehaviour>(SpinFor25());
            popup.DoubleIt();
            _w.Host.Advance(1);
            Assert.Equal(coins, _w.Inventory.GetCount(Currency.Coin));
            // A watched video pays the 25 coins again in a popup of its own, which makes 50. The
            // countdown must not show until that popup is closed too. Without the video the play
            // ends with the 25 coins it had.
            if (watched)
            {
                var doubled = OpenVictory!;
                Assert.Equal(VictoryType.AnotherReward, doubled.victoryType);
                Assert.False(Placeholder.IsShown);
                Collect(doubled);
            }
            _w.Host.Advance(0.5);
            Assert.Null(OpenVictory);
            Assert.True(Placeholder.IsShown);
            Assert.False(_w.Machine.IsShown);
        }
    }

    [Fact]
    public void With_every_slot_taken_the_prize_card_is_recorded_as_lost()
    {
        var prizes = PrizeCardSaveManager.instance!;
        // Fills every payout slot, so the prize card won below finds no room.
        for (var i = 0; i < Config.general.maxPayouts; i++) prizes.AddNewPrize(1000, 0, 5 - i);
        _w.Basic.AddPlayed(19);
        Collect(SpinFor25());
        _w.Host.Advance(0.5);
        Assert.Equal(VictoryType.SuperWin, OpenVictory!.victoryType);
        // The win is still announced, but the list does not grow past its limit and the loss is
        // recorded separately.
        Assert.Equal(Config.general.maxPayouts, prizes.GetAllPrizes().Count);
        Assert.True(prizes.HaveBadPrize());
    }

    [Fact]
    public void The_last_play_counts_down_to_the_refill_which_brings_the_machine_back()
    {
        _w.Basic.AddAvailable(1 - _w.Basic.GetAvailable());
        Collect(SpinFor25());
        _w.Host.Advance(0.5);
        Assert.Equal(0, _w.Basic.GetAvailable());
        Assert.False(_w.Machine.IsShown);
        Assert.True(Placeholder.IsShown);
        // A few seconds of the three hours have passed and the label cuts off the started minute,
        // so it reads 2h 59m and not 3h 0m.
        Assert.Equal("Come back in\n2h 59m", Placeholder.cooldownText!.text);
        var refill = new DateTime(_w.Basic.GetRefreshTimeInTicks(), DateTimeKind.Utc);
        // Started when the last play was booked, with its popup (open for a second and a half).
        Assert.InRange((refill - TimerUtility.CurrentTime).TotalSeconds, Config.general.cardRefreshTimerInSeconds - 4, Config.general.cardRefreshTimerInSeconds - 1.5);

        // Jumps 10770 of the 10800 seconds. With the few seconds already gone, some 25 remain, so
        // the label reads twenty-something seconds. The literal three hours has to agree with
        // cardRefreshTimerInSeconds.
        _w.Host.StepBy(3 * 3600 - 30);
        _w.Host.Advance(1.5);
        Assert.Matches(@"^Come back in\n2\ds$", Placeholder.cooldownText.text);
        _w.Host.Advance(30);
        Assert.Equal(Config.general.maxAvailableCards, _w.Basic.GetAvailable());
        Assert.False(Placeholder.IsShown);
        Assert.True(_w.Machine.IsShown);
        _w.Host.Advance(2);
        Assert.Equal(Config.general.maxAvailableCards + " spins left", GameObject.FindAnyObjectByType<CardsLeft>()!.textComp!.text);
    }

    [Fact]
    public void A_level_up_on_the_last_play_still_starts_the_refill_once_its_popup_is_closed()
    {
        // Below the 25 coins of the play, so this one play also pays for level 1.
        Config.cardTiers[1].coinsNeeded = 20;
        _w.Basic.AddAvailable(1 - _w.Basic.GetAvailable());
        SlotsMachine.IsAutoSpin = true;
        Collect(SpinFor25());
        Assert.Equal(1, _w.Basic.GetTier());
        Assert.False(SlotsMachine.IsAutoSpin);
        var levelup = _w.Popups.activePopups.OfType<LevelupPopupBehaviour>().Single();
        // The level-up popup comes first. The countdown has to wait for it although no plays are
        // left.
        Assert.False(Placeholder.IsShown);
        _w.Host.Advance(1);
        _w.Host.Click(levelup.okAction!.gameObject);
        _w.Host.Advance(0.5);
        Assert.True(Placeholder.IsShown);
        Assert.False(_w.Machine.IsShown);
        Assert.StartsWith("Come back in\n", Placeholder.cooldownText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_up_on_the_cadence_play_still_wins_its_prize_card()
    {
        // The same play both reaches a level (25 coins against a price of 20) and is the 20th
        // since the refill. The popups come in the order coins, level-up, prize card, and the
        // level-up must not swallow the prize.
        Config.cardTiers[1].coinsNeeded = 20;
        _w.Basic.AddPlayed(19);
        Collect(SpinFor25());
        var levelup = _w.Popups.activePopups.OfType<LevelupPopupBehaviour>().Single();
        _w.Host.Advance(1);
        _w.Host.Click(levelup.okAction!.gameObject);
        _w.Host.Advance(0.5);
        Assert.Equal(VictoryType.SuperWin, OpenVictory!.victoryType);
        Assert.Single(PrizeCardSaveManager.instance!.GetAllPrizes());
    }
}

/// <summary>The deck's stack of scratch cards, with stand-in templates.</summary>
public sealed class DeckStackTests : IDisposable
{
    private readonly Economy.SaveFixture _save = new();

    public void Dispose()
    {
        _save.Dispose();
    }

    /// <summary>
    /// Returns a factory that builds one card under the parent it is given. The card carries the
    /// template's name, which is how the tests tell which tier's template was used.
    /// </summary>
    private static Func<Transform, BasicScratchCard> Template(string name) => parent =>
    {
        var go = new GameObject(name, parent);
        go.transform.sizeDelta = new System.Numerics.Vector2(100, 140);
        return go.AddComponent<BasicScratchCard>();
    };

    /// <summary>
    /// Plays and tier are stored before the deck exists, because the deck builds its stack from
    /// them when it starts. The ten steps give it time to do so.
    /// </summary>
    private CardContainer StartDeck(int available, int tier, int templates)
    {
        _save.StartCore();
        var basic = _save.AddFeature<BasicCardSaveManager>();
        basic.AddAvailable(available - basic.GetAvailable());
        basic.SetTier(tier);
        var anchor = new GameObject("Stack");
        anchor.transform.position = new System.Numerics.Vector2(300, 400);
        // The fields are filled before the component is added, so its startup already finds the
        // anchor and the templates.
        var deck = new CardContainer
        {
            refRT = anchor.transform,
            cardTemplates = Enumerable.Range(0, templates).Select(i => Template("Tier" + i)).ToArray(),
        };
        new GameObject("Deck").AddComponent(deck);
        _save.Host.Step(10);
        return deck;
    }

    [Fact]
    public void The_stack_shows_at_most_four_cards_each_a_little_up_and_right_with_card_0_on_top()
    {
        var top = new List<BasicScratchCard>();
        GlobalCallbacks.NewTopCardDlg.Register(top.Add);
        var deck = StartDeck(available: 10, tier: 0, templates: 1);
        Assert.Equal(4, deck.cards.Count);
        // Each card lies 7 further right and up than the one before: card 0 at (300, 400), card 3
        // at (321, 421).
        for (var i = 0; i < 4; i++) Assert.Equal(new System.Numerics.Vector2(300 + 7 * i, 400 + 7 * i), deck.cards[i].transform.position);
        // Card 0 is drawn last of its siblings, so it lies on top.
        Assert.Equal(deck.cards[0].transform.parent!.childCount - 1, deck.cards[0].transform.GetSiblingIndex());
        Assert.Same(deck.cards[0], top.Last());

        // The cards behind move up: the one at (307, 407) becomes card 0 and takes the anchor's
        // place. The stack is not topped up to four again, though plays are left.
        deck.RemoveTopCard();
        _save.Host.Step();
        Assert.Equal(3, deck.cards.Count);
        Assert.Equal(new System.Numerics.Vector2(300, 400), deck.cards[0].transform.position);
    }

    [Fact]
    public void A_tier_past_the_templates_uses_the_last_and_a_spent_allowance_builds_no_stack()
    {
        // Tier 5 with three templates falls back to index 2. Two plays left give two cards, fewer
        // than the limit of four.
        var deck = StartDeck(available: 2, tier: 5, templates: 3);
        Assert.Equal(2, deck.cards.Count);
        Assert.All(deck.cards, c => Assert.Equal("Tier2", c.gameObject.name));
    }

    [Fact]
    public void A_level_up_while_the_deck_is_hidden_rebuilds_the_stack_from_the_new_tier_when_it_shows_again()
    {
        var deck = StartDeck(available: 10, tier: 0, templates: 3);
        deck.gameObject.SetActive(false);
        // The tier is raised before the event, so a rebuild caused by it reads tier 1. While
        // hidden the deck only drops its old cards, and the new ones come when it is active again.
        BasicCardSaveManager.instance!.IncrementTier();
        GlobalCallbacks.LevelupDlg.NotifyAction();
        _save.Host.Advance(2);
        Assert.Empty(deck.cards);
        deck.gameObject.SetActive(true);
        _save.Host.Advance(2);
        Assert.Equal(4, deck.cards.Count);
        Assert.All(deck.cards, c => Assert.Equal("Tier1", c.gameObject.name));
    }

    [Fact]
    public void No_plays_no_cards()
    {
        var deck = StartDeck(available: 0, tier: 0, templates: 1);
        Assert.Empty(deck.cards);
    }
}

/// <summary>The countdown label.</summary>
public sealed class RefreshTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void It_counts_down_once_a_second_then_shows_its_default_text_and_calls_back_once()
    {
        var label = new GameObject("Timer").AddComponent<Text>();
        // Sits on the label's own object; SetTimer is given no label to write to.
        var timer = label.gameObject.AddComponent<RefreshTimer>();
        var finished = 0;
        timer.SetTimer("Next in {0}", TimerUtility.CurrentTime.AddSeconds(75), () => finished++, "Ready!");
        _host.Step(2);
        // After two steps a little less than 75 seconds remain, and the started second is cut off,
        // leaving 1m 14s.
        Assert.Equal("Next in 1m 14s", label.text);
        _host.Advance(60);
        Assert.Equal("Next in 14s", label.text);
        // Runs some five seconds past the end, so a callback repeated on each later tick would
        // show in the count.
        _host.Advance(20);
        Assert.Equal("Ready!", label.text);
        Assert.Equal(1, finished);
        Assert.False(timer.IsRunning);

        // A new timer replaces a running one; stopping leaves the text as it was.
        timer.SetTimer("Wait {0}", TimerUtility.CurrentTime.AddHours(2).Ticks, "Go");
        _host.Step(2);
        Assert.Equal("Wait 1h 59m", label.text);
        timer.StopTimer();
        _host.Advance(3);
        Assert.Equal("Wait 1h 59m", label.text);
    }
}
