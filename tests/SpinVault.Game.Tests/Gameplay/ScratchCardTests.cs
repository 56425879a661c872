/*
 * Checks scratch cards from their smallest pieces up to the whole game. The first four classes
 * build a number layout, a set of looks, the reveal bursts and a single scratch area by hand on a
 * bare host. The last class plays on the main screen: ShowCards unlocks the top card, EraseTo
 * scratches an area to a chosen share, and advancing the fake clock lets the area complete, the
 * card reveal itself and the play be booked. Booking is observed through BasicCardPlayedDlg, the
 * allowance and the victory popup.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The match layout of a number card, on its own.</summary>
public sealed class NumberLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds just the objects the layout writes to: a text for a winning number, and a number, a
    /// prize and a highlight for an own one. The coin reward comes first in the result and is the
    /// one that gets divided; the voucher after it must not show up among the prizes.
    /// </summary>
    private NumberContentCard Card(int winning, int own, double reward)
    {
        var root = new GameObject("Card");
        var content = root.AddComponent<NumberContentCard>();
        content.winningNumberItems = Enumerable.Range(0, winning).Select(i =>
        {
            var item = new GameObject("W" + i, root.transform).AddComponent<NumberWinningItem>();
            item.numberText = item.gameObject.AddComponent<Text>();
            return item;
        }).ToArray();
        content.ownNumberItems = Enumerable.Range(0, own).Select(i =>
        {
            var item = new GameObject("O" + i, root.transform).AddComponent<NumberOwnItem>();
            item.numberText = new GameObject("N", item.transform).AddComponent<Text>();
            item.prizeText = new GameObject("P", item.transform).AddComponent<Text>();
            item.highlight = new GameObject("H", item.transform);
            return item;
        }).ToArray();
        content.playResult = new FeaturePlayedResult { rewardList = { new CurrencyValue(Currency.Coin, reward), new CurrencyValue(Currency.Voucher, 1) } };
        return content;
    }

    /// <summary>
    /// In these cases the most matches allowed is one less than the count of winning numbers, but
    /// at least one: 6 gives 5, 3 gives 2, and both 2 and 1 give 1.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 1, 5)]
    [InlineData(3, 6, 1, 2)]
    [InlineData(2, 6, 1, 1)]
    [InlineData(1, 3, 1, 1)]
    public void The_reward_is_divided_among_k_matches_and_every_other_number_shows_it_whole(int winning, int own, int kMin, int kMax)
    {
        var card = Card(winning, own, 10);
        // Collects the match counts that came up, so the end of the test can demand that each
        // count in the range was really drawn.
        var seen = new HashSet<int>();
        for (var round = 0; round < 300; round++)
        {
            // The winning numbers have to be drawn first, because the matches are copied from
            // them. The same card is dealt again in each round, so highlights and prizes left from
            // the round before must be overwritten.
            card.GenerateWinningNumbers();
            card.GenerateOwnNumbers();
            Assert.Equal(winning, card.winningNumbers.Distinct().Count());
            Assert.All(card.winningNumbers, n => Assert.InRange(n, 1, 99));
            var k = card.matches.Count(m => m);
            Assert.InRange(k, kMin, kMax);
            seen.Add(k);
            var prizes = 0.0;
            for (var i = 0; i < own; i++)
            {
                var item = card.ownNumberItems[i];
                Assert.Equal(card.matches[i], item.highlight!.activeSelf);
                Assert.Equal(card.ownNumbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture), item.numberText!.text);
                Assert.Equal(item.prize!.GetString(), item.prizeText!.text);
                Assert.Equal(Currency.Coin, item.prize!.currency);
                if (card.matches[i])
                {
                    // A match shows a winning number (two matches may show the same one) and its share.
                    Assert.Contains(card.ownNumbers[i], card.winningNumbers);
                    // With 4 matches, for example, each one shows 2.5.
                    Assert.Equal(10.0 / k, item.prize.value);
                    prizes += item.prize.value;
                }
                else
                {
                    // A decoy: a number found nowhere else on the card, with the whole reward.
                    Assert.DoesNotContain(card.ownNumbers[i], card.winningNumbers);
                    Assert.Single(card.ownNumbers, card.ownNumbers[i]);
                    Assert.Equal(10.0, item.prize.value);
                }
            }
            // Shares such as 10 / 3 are not exact in floating point, so the sum is compared to
            // nine decimals.
            Assert.Equal(10.0, prizes, 9);
        }
        Assert.Equal(Enumerable.Range(kMin, kMax - kMin + 1), seen.Order());
    }
}

/// <summary>The card looks: a tier's looks are drawn avoiding the latest ones.</summary>
public sealed class CardLookTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 11);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tier_with_four_looks_avoids_the_two_latest_and_remembers_no_more()
    {
        // Looks are given for tier 2 alone, which leaves tier 0 as the case without any.
        var looks = Enumerable.Range(0, 4).Select(_ => new CardVisual()).ToArray();
        var holder = new CardVisualHolder { visualsPerTier = new[] { new VisualsPerTier { tier = 2, visuals = looks } } };
        new GameObject("Looks").AddComponent(holder);
        Assert.Null(holder.GetRandomVisual(0)); // a tier without looks
        var drawn = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            // The draw changes lastIndices, so the list is copied first to compare the new index
            // with what was remembered before it.
            var before = holder.lastIndices.ToArray();
            var index = Array.IndexOf(looks, holder.GetRandomVisual(2));
            Assert.DoesNotContain(index, before);
            // Remembering two of four looks leaves at least two to choose from. The newest index
            // is at the end of the list.
            Assert.InRange(holder.lastIndices.Count, 1, 2);
            Assert.Equal(index, holder.lastIndices[^1]);
            drawn.Add(index);
        }
        // Avoiding recent looks must not shut one out for good: all four have to appear within the
        // 200 draws.
        Assert.Equal(new[] { 0, 1, 2, 3 }, drawn.Distinct().Order());
    }
}

/// <summary>The reveal bursts: shown for five seconds, then hidden; shown again from the start when asked again.</summary>
public sealed class RevealBurstTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 2);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_burst_shows_for_five_seconds_and_a_second_one_starts_its_time_again()
    {
        var bursts = new RevealAnimationCamera();
        new GameObject("Bursts").AddComponent(bursts);
        // Gives the component a frame to start before its bursts are used.
        _host.Step();
        bursts.PlayRegularBurst(new Vector2(300, 400));
        Assert.True(bursts.regularBurst!.activeSelf);
        Assert.False(bursts.bigBurst!.activeSelf);
        Assert.Equal(new Vector2(300, 400), bursts.regularBurst.transform.position);
        _host.Advance(4);
        // The second call comes at 4 seconds. At 8 seconds the burst still shows, although the
        // first one's time ran out at 5; at 9.2 the five seconds since the second call are over.
        bursts.PlayRegularBurst();
        _host.Advance(4);
        Assert.True(bursts.regularBurst.activeSelf);
        _host.Advance(1.2);
        Assert.False(bursts.regularBurst.activeSelf);
        bursts.PlayBigBurst();
        _host.Advance(5.2);
        Assert.False(bursts.IsShowing);
    }
}

/// <summary>One scratch area on its own: it completes itself at its threshold.</summary>
public sealed class ScratchAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An area without progress keeps the threshold it is created with, 0.9, while the other kind
    /// is given the card's value of 0.5 below.
    /// </summary>
    [Theory]
    [InlineData(false, 0.9f)]
    [InlineData(true, 0.5f)]
    public void An_area_completes_itself_at_its_threshold_and_not_before(bool progressGroup, float threshold)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Foil", canvas.transform);
        go.transform.Center(400, 200);
        // The surface and the area sit on the same object; the area works on that surface as its
        // manager, so the test can watch either one.
        var surface = go.AddComponent<ScratchSurface>();
        ScratchArea area = progressGroup ? go.AddComponent<ScratchAreaProgress>() : go.AddComponent<ScratchAreaNoProgress>();
        if (progressGroup) area.doneProgress = BasicScratchCard.ProgressAreaDone;
        var completed = 0;
        area.Completed += _ => completed++;
        _host.Step();
        Assert.True(surface.locked); // nothing is scratched before the card is played
        area.Activate();
        Assert.False(surface.locked);
        // Stops at 0.87 or 0.47. The fine brush of EraseTo overshoots by very little, so the
        // margin of 0.03 keeps the area short of its threshold.
        ScratchCardTests.EraseTo(area, threshold - 0.03f);
        _host.Advance(1);
        Assert.False(area.IsComplete);
        Assert.Equal(surface.ErasedFraction, area.GetProgress());
        ScratchCardTests.EraseTo(area, threshold);
        // Completion comes with the running frames, not inside the erase call. The area then
        // clears what is left of the foil and locks it, so progress jumps from the threshold to 1.
        _host.Advance(0.25);
        Assert.True(area.IsComplete);
        Assert.Equal(1f, area.GetProgress());
        Assert.Equal(1f, surface.ErasedFraction);
        Assert.True(surface.locked);
        // A finished area stays in the scene, so another second is run to show that Completed is
        // not raised again.
        _host.Advance(1);
        Assert.Equal(1, completed);
    }
}

/// <summary>Scratch cards on the real main screen: the stack, scratching, the reveal and the booking.</summary>
public sealed class ScratchCardTests : IDisposable
{
    private readonly MainScreenWorld _w = new();

    /// <summary>
    /// The world is created by the field and made ready here; Ready disposes it on failure, since a
    /// test class whose constructor throws does not get its own Dispose called.
    /// </summary>
    public ScratchCardTests() => _w.Ready();

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;

    private static CardContainer Deck => CardContainer.instance!;

    private static ScratchDeckView View => GameObject.FindAnyObjectByType<ScratchDeckView>()!;

    /// <summary>The player presses "CARDS" on the machine; the top card is unlocked.</summary>
    private BasicScratchCard ShowCards()
    {
        Host.Click(View.showCardsButton!.gameObject);
        // Unlocking takes some frames after the click, so this waits for up to 5 fake seconds.
        // Tests that scratch must come through here first, because the foil is locked until then.
        Assert.True(Host.RunUntil(() => Deck.cards.Count > 0 && Deck.cards[0].IsActive, 5), "the top card was never unlocked");
        return Deck.cards[0];
    }

    /// <summary>Erases an area cell by cell, in reading order, until it is erased by at least the share.</summary>
    internal static void EraseTo(ScratchArea area, float share)
    {
        // Works on the surface directly and not through the pointer. A call goes on from what is
        // already erased, so a test can stop just below a threshold and then go past it.
        var s = area.manager!;
        var radius = s.brushRadius;
        // A radius of 2 with steps of 4 makes neighbouring dabs touch and keeps each one small, so
        // the erased share ends close to the one asked for.
        s.brushRadius = 2;
        var r = s.transform.rect;
        // The share is checked in both loops, so erasing stops at the first dab that reaches it
        // and not at the end of the row.
        for (var y = r.yMax - 2; y > r.yMin && s.ErasedFraction < share; y -= 4)
        {
            for (var x = r.xMin + 2; x < r.xMax && s.ErasedFraction < share; x += 4) s.EraseAt(new Vector2(x, y));
        }
        // The real radius is put back, so later drags with the pointer scratch at their normal
        // width.
        s.brushRadius = radius;
    }

    /// <summary>
    /// Also asserts that the card has exactly one area in this group, which the thresholds in these
    /// tests rely on.
    /// </summary>
    private static ScratchArea Yours(BasicScratchCard card) => Assert.Single(card.progressScratchAreas);

    private static ScratchArea Winning(BasicScratchCard card) => Assert.Single(card.noProgressScratchAreas);

    [Fact]
    public void The_stack_shows_four_cards_of_the_tier_and_the_first_card_shows_the_first_time_hint()
    {
        // Must be read before the card is unlocked, because showing the hint sets the flag.
        Assert.False(_w.Basic.HasShownTutorial());
        var card = ShowCards();
        Assert.Equal(4, Deck.cards.Count);
        // Each card lies 7 units further along both axes than the one before it, so the fourth is
        // at (21, 21) from the reference. The small distance allows for rounding.
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(Deck.refRT!.position + new Vector2(7 * i, 7 * i), Deck.cards[i].transform.position) < 0.01f, $"{i}: {Deck.refRT!.position} {Deck.cards[i].transform.position}");
        var lockComp = card.GetComponent<ScratchCardLock>()!;
        Assert.True(lockComp.firstTimeTutorial!.activeSelf);
        Assert.False(lockComp.regularTutorial!.activeSelf);
        Assert.True(_w.Basic.HasShownTutorial());
        Assert.Equal("$1.00", card.maxWinText!.text);
        // Dressed in the tier's look: the plain grade's silver foil.
        Assert.Equal("card.foil.silver.block", Yours(card).manager!.cover!.name);
        Assert.Equal(0.5f, Yours(card).doneProgress);
        Assert.Equal(0.9f, Winning(card).doneProgress);
        // Only the top card can be scratched.
        Assert.True(Deck.cards[1].progressScratchAreas[0].manager!.locked);
        Assert.False(Yours(card).manager!.locked);
    }

    [Fact]
    public void An_area_completes_at_its_threshold_and_the_card_reveals_and_is_booked_once()
    {
        var card = ShowCards();
        var played = new List<FeaturePlayedResult>();
        GlobalCallbacks.BasicCardPlayedDlg.Register(played.Add);
        var available = _w.Basic.GetAvailable();

        // The card goes when either group is erased by 0.8 on average: here the winning numbers,
        // before their own area's 0.9.
        EraseTo(Winning(card), 0.78f);
        Host.Advance(0.5);
        Assert.False(card.IsRevealed);
        EraseTo(Winning(card), 0.8f);
        Host.Advance(0.3);
        Assert.True(card.IsRevealed);
        Assert.Equal(1f, Winning(card).manager!.ErasedFraction);
        // The reveal and the booking are separate steps: the foil is already gone, but the play is
        // reported only after a further delay.
        Assert.Empty(played);
        Host.Advance(1.5);
        var play = Assert.Single(played);
        // The booked result is the one the card's numbers were laid out from, so the player is
        // paid what the card showed.
        Assert.Same(((NumberContentCard)card.contentCard!).playResult, play);
        Assert.Equal(available - 1, _w.Basic.GetAvailable());
        var popup = _w.OpenVictory!;
        Assert.NotNull(popup);
        Assert.Equal(1f, Yours(card).manager!.ErasedFraction);

        // The OK books nothing more; the next card comes up with the regular hint and the stack is refilled.
        Host.Click(popup.okAction!.gameObject);
        // Compares with the old card as well, since the condition would otherwise hold for a
        // played card that is still on top.
        Assert.True(Host.RunUntil(() => Deck.cards.Count > 0 && Deck.cards[0] != card && Deck.cards[0].IsActive, 5));
        Host.Advance(2);
        Assert.Single(played);
        Assert.Equal(4, Deck.cards.Count);
        var next = Deck.cards[0].GetComponent<ScratchCardLock>()!;
        Assert.True(next.regularTutorial!.activeSelf);
        Assert.False(next.firstTimeTutorial!.activeSelf);
    }

    // Away to another screen and back, before and after the reveal: the card is still played and
    // booked once (the screen's hiding stops what runs on it).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_left_for_another_screen_and_shown_again_is_still_played_and_booked_once(bool revealedBeforeLeaving)
    {
        var card = ShowCards();
        var played = new List<FeaturePlayedResult>();
        GlobalCallbacks.BasicCardPlayedDlg.Register(played.Add);
        // 0.3 is below both the area's and the card's threshold, so the card is started but not
        // finished.
        EraseTo(Winning(card), 0.3f);
        if (revealedBeforeLeaving)
        {
            // Leaving at this point falls between the reveal and the booking, so the pending
            // booking has to survive the screen being hidden.
            EraseTo(Winning(card), 0.85f);
            Host.Advance(0.3);
            Assert.True(card.IsRevealed);
        }
        else
        {
            Host.Click(View.showSlotsButton!.gameObject);
            Host.Advance(0.5);
        }
        // The footer takes the player to the wheel and back.
        WindowFactory.instance!.OpenFeature(ScreenEnum.LuckyWheel);
        Host.Advance(1);
        WindowFactory.instance.OpenFeature(ScreenEnum.Cards);
        Host.Advance(1);
        if (!revealedBeforeLeaving)
        {
            Assert.Empty(played);
            // The half-scratched card must still be on top. Pressing the button again is needed
            // because the test went back to the machine before leaving.
            Assert.Same(card, ShowCards());
            EraseTo(Winning(card), 0.85f);
        }
        Host.Advance(2);
        Assert.True(card.IsRevealed);
        Assert.Single(played);
        Assert.NotNull(_w.OpenVictory);
        // Runs on after the booking to catch a second one from work resumed when the screen came
        // back.
        Host.Advance(2);
        Assert.Single(played);
    }

    [Fact]
    public void Your_numbers_complete_at_half_and_a_ding_sounds()
    {
        var card = ShowCards();
        EraseTo(Yours(card), 0.45f);
        Host.Advance(0.5);
        Assert.False(Yours(card).IsComplete);
        Assert.False(card.IsRevealed);
        // Completion lifts the area's progress to 1. As the only area of its group, it also takes
        // the group's average past the 0.8 that reveals the card, so the card follows shortly
        // after.
        EraseTo(Yours(card), 0.5f);
        Host.Advance(0.3);
        Assert.True(Yours(card).IsComplete);
        Assert.Contains(Host.Audio!.Log, p => p.Clip.Contains("Ding", StringComparison.OrdinalIgnoreCase));
        Host.Advance(0.3);
        Assert.True(card.IsRevealed);
        Assert.Equal(1f, Winning(card).manager!.ErasedFraction);
    }

    [Fact]
    public void A_popup_over_the_card_stops_the_scratching_and_closing_it_lets_it_go_on()
    {
        var card = ShowCards();
        var foil = Yours(card).manager!;
        var center = HeadlessHost.CenterOf(foil.gameObject);
        // A diagonal stroke across the foil in 12 moves, through the real pointer input, unlike
        // EraseTo.
        Host.Drag(center - new Vector2(300, 150), center + new Vector2(300, -150), 12);
        var before = foil.ErasedFraction;
        Assert.True(before > 0.05f);
        // The scratch noise looped while the pointer moved and stopped with the release.
        Assert.Contains(Host.Audio!.Log, p => p.Loop && p.Clip.Contains("Scratch", StringComparison.OrdinalIgnoreCase));
        Assert.False(SoundManager.instance!.scratching);

        GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(true);
        Host.Step();
        Assert.True(foil.locked);
        // This stroke takes the other diagonal, over foil that is mostly untouched, so an
        // ineffective lock would show as a larger erased share. The same stroke is repeated after
        // unlocking to show that it does erase.
        Host.Drag(center - new Vector2(300, -150), center + new Vector2(300, 150), 12);
        Assert.Equal(before, foil.ErasedFraction);

        GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(false);
        Host.Step();
        Assert.False(foil.locked);
        Host.Drag(center - new Vector2(300, -150), center + new Vector2(300, 150), 12);
        Assert.True(foil.ErasedFraction > before);
    }

    [Fact]
    public void A_level_up_rebuilds_the_stack_in_the_new_tiers_look()
    {
        ShowCards();
        // The tier is set before the deck is told, as the rebuilt cards take their look and top
        // prize from it.
        _w.Basic.SetTier(9);
        Deck.OnLevelup();
        // The old cards go at once, while the new ones are built over the following frames.
        Assert.Empty(Deck.cards);
        Assert.True(Host.RunUntil(() => Deck.cards.Count == 4 && Deck.cards[0].IsActive, 5), "the stack was not rebuilt");
        Host.Advance(0.5);
        var card = Deck.cards[0];
        Assert.Equal("card.foil.gold.block", Yours(card).manager!.cover!.name);
        Assert.Equal("card.foil.gold.strip", Winning(card).manager!.cover!.name);
        var background = card.GetComponentsInChildren<VisualCardElement>().Single(e => e.type == VisualCardElementType.Background);
        Assert.Equal("card.bg.3.royal", background.Image!.sprite!.name);
        // The expected prize is read from the loaded table, so the test keeps working when the
        // table's amounts change.
        var prize = CsvLoadingManager.instance!.config.cardTiers[9].fakeMaxPrize;
        Assert.Equal("$" + prize.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), card.maxWinText!.text);
    }

    [Fact]
    public void The_last_play_on_a_card_empties_the_stack_and_the_refill_brings_it_back()
    {
        _w.Basic.AddAvailable(1 - _w.Basic.GetAvailable());
        var card = ShowCards();
        // The stack holds no more cards than there are plays left, so one play means one card and
        // not four.
        Assert.Single(Deck.cards);
        EraseTo(Yours(card), 0.55f);
        Assert.True(Host.RunUntil(() => _w.OpenVictory is not null, 5), "no victory popup");
        Host.Advance(1);
        Host.Click(_w.OpenVictory!.okAction!.gameObject);
        Host.Advance(1);
        Assert.Equal(0, _w.Basic.GetAvailable());
        Assert.Empty(Deck.cards);
        Assert.False(View.stackVisual!.activeSelf);
        Assert.True(GameObject.FindAnyObjectByType<NoCardsPlaceholder>()!.IsShown);

        // The whole refill time passes in one large frame; the seconds after it give the stack
        // time to be built and unlocked.
        Host.StepBy(CsvLoadingManager.instance!.config.general.cardRefreshTimerInSeconds);
        Host.Advance(3);
        Assert.True(View.stackVisual.activeSelf);
        Assert.Equal(4, Deck.cards.Count);
        Assert.True(Deck.cards[0].IsActive);
        // The player was on the cards when the plays ran out, so the refill must return to the
        // cards and not to the machine.
        Assert.True(View.cardsShown);
        Assert.False(_w.Machine.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_slot_spin_takes_the_top_card_too_and_the_stack_keeps_to_the_plays_left()
    {
        ShowCards();
        Host.Click(View.showSlotsButton!.gameObject);
        Assert.True(_w.Machine.gameObject.activeInHierarchy);
        // Taken before the spin, because the spin removes this card and moves another into its
        // place.
        var top = Deck.cards[0];
        var popup = _w.SpinFor25();
        Host.Click(popup.okAction!.gameObject);
        Host.Advance(1);
        Assert.DoesNotContain(top, Deck.cards);
        Assert.Equal(4, Deck.cards.Count);

        // Three plays left: three cards.
        _w.Basic.AddAvailable(3 - _w.Basic.GetAvailable());
        // Activating the top card also trims the stack to the allowance, here from four cards to
        // three.
        Deck.ActivateTopCard();
        Assert.Equal(3, Deck.cards.Count);
    }
    // Slot spins take cards that were never played off the top: they come back at the back of the
    // stack as they were built, and one played there starts covered, draws its own numbers and is
    // booked once. The card that was on top when the player went back to the machine is not kept.
    [Fact]
    public void Cards_a_slot_spin_takes_untouched_come_back_covered_and_play_like_new_ones()
    {
        var first = ShowCards();
        // The three cards behind the first have not been unlocked, which is why they may be used
        // again.
        var behind = Deck.cards.Skip(1).ToList();
        Host.Click(View.showSlotsButton!.gameObject);
        Host.Advance(0.5);
        // With the stack A B C D, the first spin discards A and builds E, giving B C D E. The next
        // four spins move B, C, D and E to the back in turn, so after five the order is B C D E
        // again.
        for (var i = 0; i < 5; i++)
        {
            var popup = _w.SpinFor25();
            Host.Click(popup.okAction!.gameObject);
            Host.Advance(1);
        }
        Assert.False(first.IsAlive);
        // The three behind the first went round once; the one built in its place went round too.
        Assert.Equal(behind, Deck.cards.Take(3));
        Assert.Equal(4, Deck.cards.Count);
        // Counts the objects under the stack as well as the list, so a card dropped from the list
        // but left in the scene would be noticed.
        Assert.Equal(4, Deck.refRT!.childCount);

        var card = ShowCards();
        Assert.Same(behind[0], card);
        Assert.False(card.IsRevealed);
        // Inactive areas are included, so leftovers from the card's first time in the stack cannot
        // hide in an object that is switched off.
        Assert.All(card.GetComponentsInChildren<ScratchArea>(includeInactive: true), a =>
        {
            Assert.Equal(0f, a.manager!.ErasedFraction);
            Assert.Equal(0f, a.GetProgress());
            Assert.False(a.manager.locked);
        });
        var content = (NumberContentCard)card.contentCard!;
        // The numbers have been drawn by the time the card is unlocked, and the booking below must
        // use that same result.
        Assert.True(content.initialized);
        Assert.True(card.GetComponent<ScratchCardLock>()!.regularTutorial!.activeSelf);

        var played = new List<FeaturePlayedResult>();
        GlobalCallbacks.BasicCardPlayedDlg.Register(played.Add);
        // 0.55 passes the 0.5 of the own numbers, and the 2 seconds cover both the reveal and the
        // delayed booking.
        EraseTo(Yours(card), 0.55f);
        Host.Advance(2);
        Assert.True(card.IsRevealed);
        Assert.Same(content.playResult, Assert.Single(played));
    }
}
