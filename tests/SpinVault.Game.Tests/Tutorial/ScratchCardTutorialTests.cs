/*
 * Plays the tutorial on a whole MainScreenWorld through clicks and drags, so that the steps
 * advance by the game's own events. Shows waits until a step is ready for its action and Passed
 * until the step counter has gone beyond it; a test calls them in the order of the steps. The
 * manager, the deck and the deck view are looked up anew at each use. A second class checks how a
 * step behaves when a popup is open over it or was there before it.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Tutorial;

/// <summary>The tutorial on the real Cards screen, played with the pointer as a new player does.</summary>
public sealed class ScratchCardTutorialTests : IDisposable
{
    private readonly MainScreenWorld _w = new MainScreenWorld(tutorial: true).Ready();

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;

    private static TutorialManager Manager => TutorialManager.instance!;

    /// <summary>
    /// The enum value is the index, so the manager's items must stand in the order of the enum.
    /// </summary>
    private static TutorialItem Item(TutorialStep step) => Manager.items[(int)step];

    private static CardContainer Deck => CardContainer.instance!;

    private static ScratchDeckView View => GameObject.FindAnyObjectByType<ScratchDeckView>()!;

    /// <summary>
    /// Being the current step is not enough: the item must also be waiting for the player, or a
    /// click would come too early.
    /// </summary>
    private void Shows(TutorialStep step) =>
        Assert.True(Host.RunUntil(() => Item(step).IsWaitingForAction, 10), $"{step} never showed (at {Manager.GetCurrentStep()})");

    /// <summary>
    /// Greater than, not equal, so the wait also ends when the counter has moved on by more than
    /// one step.
    /// </summary>
    private void Passed(TutorialStep step) =>
        Assert.True(Host.RunUntil(() => Manager.GetCurrentStep() > (int)step, 5), $"{step} was not finished");

    /// <summary>Rubs across a foil in rows, from its top, until <paramref name="until"/> holds.</summary>
    private void Rub(ScratchArea area, Func<bool> until)
    {
        var r = area.transform.WorldRect();
        // The first row lies 30 below the top edge and the others follow 60 apart: a foil 190 high
        // gets rows at 30, 90 and 150. The condition is asked before each row, so no more is
        // rubbed off than needed, which matters where the card must not be revealed yet.
        for (var y = r.yMax - 30; y > r.yMin && !until(); y -= 60)
        {
            Host.Drag(new Vector2(r.xMin + 20, y), new Vector2(r.xMax - 20, y), 14);
            // Lets the game work through the stroke before the condition is asked again.
            Host.Advance(0.25);
        }
        Assert.True(until(), "rubbing did not get there");
    }

    [Fact]
    public void A_new_player_is_led_through_the_first_card_to_the_next_one_and_each_play_is_booked_once()
    {
        // The machine is shut off: only the CARDS button takes a press.
        Shows(TutorialStep.StepClickCardPreview);
        // Taken before any play. It must stand still after the press on the shut-off spin button
        // and while the card is explained, and drop by exactly one when the play is booked.
        var available = _w.Basic.GetAvailable();
        var spin = _w.Machine.spinButton!.gameObject;
        Host.Click(spin);
        Host.Advance(0.5);
        Assert.Equal(available, _w.Basic.GetAvailable());
        Host.Click(View.showCardsButton!.gameObject);
        Passed(TutorialStep.StepClickCardPreview);
        Assert.True(View.cardsShown);

        Shows(TutorialStep.StepScratchWinning);
        var card = Deck.cards[0];
        // The card's own first-time hint gives way to the tutorial.
        Assert.False(card.GetComponent<ScratchCardLock>()!.firstTimeTutorial!.activeInHierarchy);
        var winning = card.noProgressScratchAreas.Single();
        // 1 is the index of StepScratchWinning. Rubbing stops as soon as the step is done, which
        // is why the card can still be unrevealed afterwards.
        Rub(winning, () => Manager.GetCurrentStep() > 1);
        Assert.False(card.IsRevealed);

        Shows(TutorialStep.StepScratchMyNumbers);
        var yours = card.progressScratchAreas.Single();
        Rub(yours, () => card.IsRevealed);
        Passed(TutorialStep.StepScratchMyNumbers);

        // The revealed card is explained before its play is booked.
        Shows(TutorialStep.StepShowWinningNumbers);
        // Waits long enough for a popup that came by itself to show up; the booking has to wait
        // for the explanation's button.
        Host.Advance(3);
        Assert.Null(_w.OpenVictory);
        Assert.Equal(available, _w.Basic.GetAvailable());
        Host.Click(Item(TutorialStep.StepShowWinningNumbers).explanation!.GetComponentInChildren<Button>()!.gameObject);
        Passed(TutorialStep.StepShowWinningNumbers);

        Assert.True(Host.RunUntil(() => _w.OpenVictory is not null, 5), "the play was not booked");
        Assert.Equal(available - 1, _w.Basic.GetAvailable());
        Shows(TutorialStep.StepClickVictoryButton);
        var popup = _w.OpenVictory!;
        // The step must point at the popup's own OK button, so the hole and the button have to be
        // centred at the same height.
        Assert.Equal(popup.okAction!.transform.WorldRect().center.Y, Item(TutorialStep.StepClickVictoryButton).mask!.WorldRect().center.Y, 1);
        Host.Click(popup.okAction.gameObject);
        Passed(TutorialStep.StepClickVictoryButton);

        Shows(TutorialStep.StepClickNextCard);
        // The front card is read again, as the booked card has made way for another one.
        var next = Deck.cards[0];
        Assert.NotSame(card, next);
        // 5 is the last step, so passing it ends the tutorial. The first rubs on the next card are
        // enough for that.
        Rub(next.progressScratchAreas.Single(), () => Manager.GetCurrentStep() > 5);
        Assert.False(Manager.IsPlaying());
        Host.Advance(2);
        Assert.DoesNotContain(Manager.items, i => i.gameObject.activeSelf);
        // Still only one play down: starting on the next card has booked nothing.
        Assert.Equal(available - 1, _w.Basic.GetAvailable());
    }

    [Fact]
    public void A_card_revealed_from_its_winning_foil_skips_the_your_numbers_step_without_showing_it()
    {
        Shows(TutorialStep.StepClickCardPreview);
        Host.Click(View.showCardsButton!.gameObject);
        Shows(TutorialStep.StepScratchWinning);
        var card = Deck.cards[0];
        // Clearing this much of the winning foil reveals the card although the other foil was
        // never touched.
        ScratchCardTests.EraseTo(card.noProgressScratchAreas.Single(), 0.85f);
        Assert.True(Host.RunUntil(() => card.IsRevealed, 2));
        var mask = Item(TutorialStep.StepScratchMyNumbers).mask!.gameObject;
        var shown = false;
        // The mask is looked at each time the condition is asked, because a check after the wait
        // would miss a short flash.
        Assert.True(Host.RunUntil(() =>
        {
            shown |= mask.activeInHierarchy;
            return Item(TutorialStep.StepShowWinningNumbers).IsWaitingForAction;
        }, 10));
        Assert.False(shown, "the your-numbers step flashed up for a card already revealed");
        Assert.Equal(3, Manager.GetCurrentStep());
    }
}

/// <summary>The tutorial and the popups of a new player's first minutes.</summary>
public sealed class TutorialUnderPopupsTests : IDisposable
{
    private readonly MainScreenWorld _w = new MainScreenWorld(tutorial: true).Ready();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_popup_over_the_element_puts_the_step_aside_and_its_buttons_work_until_it_closes()
    {
        var item = TutorialManager.instance!.items[0];
        Assert.True(_w.Host.RunUntil(() => item.IsWaitingForAction, 10));
        var closed = false;
        var popup = _w.Popups.ShowGenericPopup("Welcome!", "A gift for you.", () => closed = true, null);
        // Gives the step time to notice the popup and step aside before the popup's button is
        // clicked.
        _w.Host.Advance(1);
        Assert.True(item.IsSteppedAside);
        _w.Host.Click(popup.yesAction!.gameObject);
        Assert.True(closed, "the popup's button was shut off by the tutorial");
        _w.Host.Advance(1.5);
        Assert.False(item.IsSteppedAside);
        Assert.True(item.IsWaitingForAction);
        // Once the popup is closed, a touch in the middle of the hole must again reach the CARDS
        // button itself.
        Assert.Same(GameObject.FindAnyObjectByType<ScratchDeckView>()!.showCardsButton!.gameObject, _w.Host.HitAt(HeadlessHost.CenterOf(item.mask!.gameObject)));
    }

    [Fact]
    public void A_popup_open_before_the_step_keeps_it_waiting()
    {
        // The field's world is already past its start, so the popup could not come first there.
        // The new world is not made Ready, which leaves room to open the popup after three frames.
        // The test's own Dispose later disposes _w a second time.
        _w.Dispose();
        using var w = new MainScreenWorld(tutorial: true);
        var item = TutorialManager.instance!.items[0];
        w.Host.Step(3);
        PopupFactory.instance!.ShowGenericPopup("Welcome!", "A gift for you.", null, null);
        w.Host.Advance(5);
        // Neither the touch blocker nor the hole may be there, or the tutorial would lie over the
        // open popup.
        Assert.False(item.noTouch!.activeSelf);
        Assert.False(item.mask!.gameObject.activeInHierarchy);
    }
}
