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

    private static TutorialItem Item(TutorialStep step) => Manager.items[(int)step];

    private static CardContainer Deck => CardContainer.instance!;

    private static ScratchDeckView View => GameObject.FindAnyObjectByType<ScratchDeckView>()!;

    private void Shows(TutorialStep step) =>
        Assert.True(Host.RunUntil(() => Item(step).IsWaitingForAction, 10), $"{step} never showed (at {Manager.GetCurrentStep()})");

    private void Passed(TutorialStep step) =>
        Assert.True(Host.RunUntil(() => Manager.GetCurrentStep() > (int)step, 5), $"{step} was not finished");

    /// <summary>Rubs across a foil in rows, from its top, until <paramref name="until"/> holds.</summary>
    private void Rub(ScratchArea area, Func<bool> until)
    {
        var r = area.transform.WorldRect();
        for (var y = r.yMax - 30; y > r.yMin && !until(); y -= 60)
        {
            Host.Drag(new Vector2(r.xMin + 20, y), new Vector2(r.xMax - 20, y), 14);
            Host.Advance(0.25);
        }
        Assert.True(until(), "rubbing did not get there");
    }

    [Fact]
    public void A_new_player_is_led_through_the_first_card_to_the_next_one_and_each_play_is_booked_once()
    {
        // The machine is shut off: only the CARDS button takes a press.
        Shows(TutorialStep.StepClickCardPreview);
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
        Rub(winning, () => Manager.GetCurrentStep() > 1);
        Assert.False(card.IsRevealed);

        Shows(TutorialStep.StepScratchMyNumbers);
        var yours = card.progressScratchAreas.Single();
        Rub(yours, () => card.IsRevealed);
        Passed(TutorialStep.StepScratchMyNumbers);

        // The revealed card is explained before its play is booked.
        Shows(TutorialStep.StepShowWinningNumbers);
        Host.Advance(3);
        Assert.Null(_w.OpenVictory);
        Assert.Equal(available, _w.Basic.GetAvailable());
        Host.Click(Item(TutorialStep.StepShowWinningNumbers).explanation!.GetComponentInChildren<Button>()!.gameObject);
        Passed(TutorialStep.StepShowWinningNumbers);

        Assert.True(Host.RunUntil(() => _w.OpenVictory is not null, 5), "the play was not booked");
        Assert.Equal(available - 1, _w.Basic.GetAvailable());
        Shows(TutorialStep.StepClickVictoryButton);
        var popup = _w.OpenVictory!;
        Assert.Equal(popup.okAction!.transform.WorldRect().center.Y, Item(TutorialStep.StepClickVictoryButton).mask!.WorldRect().center.Y, 1);
        Host.Click(popup.okAction.gameObject);
        Passed(TutorialStep.StepClickVictoryButton);

        Shows(TutorialStep.StepClickNextCard);
        var next = Deck.cards[0];
        Assert.NotSame(card, next);
        Rub(next.progressScratchAreas.Single(), () => Manager.GetCurrentStep() > 5);
        Assert.False(Manager.IsPlaying());
        Host.Advance(2);
        Assert.DoesNotContain(Manager.items, i => i.gameObject.activeSelf);
        Assert.Equal(available - 1, _w.Basic.GetAvailable());
    }

    [Fact]
    public void A_card_revealed_from_its_winning_foil_skips_the_your_numbers_step_without_showing_it()
    {
        Shows(TutorialStep.StepClickCardPreview);
        Host.Click(View.showCardsButton!.gameObject);
        Shows(TutorialStep.StepScratchWinning);
        var card = Deck.cards[0];
        ScratchCardTests.EraseTo(card.noProgressScratchAreas.Single(), 0.85f);
        Assert.True(Host.RunUntil(() => card.IsRevealed, 2));
        var mask = Item(TutorialStep.StepScratchMyNumbers).mask!.gameObject;
        var shown = false;
        Assert.True(Host.RunUntil(() =>
        {
            shown |= mask.activeInHierarchy;
            return Item(TutorialStep.StepShowWinningNumbers).IsWaitingForAction;
        }, 10));
        Assert.False(shown, "the your-numbers step flashed up for a card already revealed");
        Assert.Equal(3, Manager.GetCurrentStep());
    }
}
