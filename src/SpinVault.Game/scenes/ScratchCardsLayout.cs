using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The scratch card side of the Cards screen: the deck (always live: it books every play), the stack
/// of cards with its spins left and a button back to the machine, and the button on the machine that
/// shows the cards.
/// </summary>
public static class ScratchCardsLayout
{
    /// <summary>Centre of the stack's top card on the panel.</summary>
    public const float StackY = 0;

    public static ScratchDeckView Build(Transform panel, SlotMachineLayout.Parts machine)
    {
        var view = UiKit.Node("CardsView", panel);
        view.transform.Stretch();
        var stackVisual = UiKit.Node("StackVisual", view.transform);
        stackVisual.transform.Stretch();
        // The edges of the cards under the top one.
        var edge = UiKit.Image(stackVisual.transform, "StackEdge", CardArt.StackEdge);
        edge.transform.Center(ScratchCardTemplates.Width + 30, ScratchCardTemplates.Height + 30, 15, StackY + 15);
        var stack = UiKit.Node("Stack", stackVisual.transform);
        stack.transform.Center(ScratchCardTemplates.Width, ScratchCardTemplates.Height, 0, StackY);

        var left = UiKit.Title(view.transform, "SpinsLeft", "", 40, Color.White);
        left.transform.Center(600, 56, 0, StackY - ScratchCardTemplates.Height / 2 - 70);
        left.gameObject.AddComponent<CardsLeft>().textComp = left;

        var toSlots = RoundButton(view.transform, "SlotsButton", ScreenArt.TabSlots, "SLOTS");
        toSlots.transform.Center(124, 124, 462, 630);
        var toCards = RoundButton(machine.Visual.transform, "CardsButton", CardArt.CardsGlyph, "CARDS");
        toCards.transform.Center(124, 124, 462, 650); // the machine sits 20 below the panel's centre: the same spot

        var deckNode = UiKit.Node("Deck", panel);
        deckNode.transform.Center(10, 10, 0, StackY);
        deckNode.AddComponent(new CardContainer { refRT = stack.transform, cardTemplates = ScratchCardTemplates.CardTemplates() });

        var switcher = (ScratchDeckView)deckNode.AddComponent(new ScratchDeckView
        {
            machine = machine.Machine.gameObject,
            cardsView = view,
            stackVisual = stackVisual,
            showCardsButton = toCards,
            showSlotsButton = toSlots,
        });
        return switcher;
    }

    private static Button RoundButton(Transform parent, string name, SpriteDef glyph, string caption)
    {
        var img = UiKit.Image(parent, name, ScreenArt.RoundButton);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        img.gameObject.AddComponent<ButtonAnimation>();
        var icon = UiKit.Image(img.transform, "Glyph", glyph);
        icon.transform.Center(96, 96, 0, 2);
        var label = UiKit.Title(img.transform, "Caption", caption, 28, Palette.GoldLight);
        label.transform.Place(0.5f, 0, 160, 36, 0, -22, 0.5f, 0.5f);
        return b;
    }
}
