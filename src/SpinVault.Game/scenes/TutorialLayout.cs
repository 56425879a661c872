using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The tutorial's steps as the scene holds them: one item per step on a canvas of their own above
/// every screen and popup, each with its hole, its shade, its explanation, its hand and its touch
/// blocker. All of it is switched off until a step shows, so it costs nothing the rest of the time.
/// </summary>
public static class TutorialLayout
{
    public const int SortingOrder = 200;

    /// <summary>How the hand shows a step's action.</summary>
    public enum Gesture { None, Tap, Swipe }

    /// <summary>What each step says and shows, in step order.</summary>
    public static readonly (TutorialStep Step, string Text, Gesture Hand, bool Double, string? Button)[] Steps =
    {
        (TutorialStep.StepClickCardPreview, "Try your first scratch card! Tap CARDS.", Gesture.Tap, false, null),
        (TutorialStep.StepScratchWinning, "Rub the foil to see the winning numbers!", Gesture.Swipe, false, null),
        (TutorialStep.StepScratchMyNumbers, "Now rub your numbers!", Gesture.Swipe, false, null),
        (TutorialStep.StepShowWinningNumbers, "A match! Each of your numbers that matches a winning number wins its prize.", Gesture.None, false, "GOT IT"),
        (TutorialStep.StepClickVictoryButton, "You won! Collect your prize.", Gesture.Tap, false, null),
        (TutorialStep.StepClickNextCard, "Your next card is ready! Scratch it now, or tap SLOTS to spin the machine.", Gesture.Swipe, true, null),
    };

    /// <summary>Builds the steps on a persistent canvas and hands them to the tutorial manager.</summary>
    public static TutorialItem[] Build()
    {
        var canvas = UiKit.Canvas("TutorialCanvas", SortingOrder);
        Object.DontDestroyOnLoad(canvas);
        var items = Steps.Select(s => BuildStep(canvas.transform, s.Step, s.Text, s.Hand, s.Double, s.Button)).ToArray();
        if (Runtime.Require().Registry.Get<TutorialManager>() is { } manager) manager.items = items;
        return items;
    }

    /// <summary>
    /// The steps' places on the Cards screen: the CARDS button of the machine, the top card's foils
    /// and numbers, the next card, and what finishes each step.
    /// </summary>
    public static ScratchCardTutorial PlaceOnCards(Transform panel, ScratchDeckView deckView)
    {
        if (deckView.showCardsButton is { } cards) cards.gameObject.AddComponent<TutorialFocusPoint>().step = TutorialStep.StepClickCardPreview;
        // The next card's step lights the card and the way back to the machine.
        if (deckView.showSlotsButton is { } slots)
        {
            var back = slots.gameObject.AddComponent<TutorialFocusPoint>();
            back.step = TutorialStep.StepClickNextCard;
            back.order = 1;
        }
        var parent = (deckView.cardsView ?? panel.gameObject).transform;
        var steps = new ScratchCardTutorial
        {
            deckView = deckView,
            winningFoil = Point(parent, TutorialStep.StepScratchWinning),
            yourFoil = Point(parent, TutorialStep.StepScratchMyNumbers),
            revealedNumbers = Point(parent, TutorialStep.StepShowWinningNumbers),
            nextCard = Point(parent, TutorialStep.StepClickNextCard),
        };
        UiKit.Node("TutorialSteps", panel).AddComponent(steps);
        return steps;
    }

    private static TutorialFocusPoint Point(Transform parent, TutorialStep step)
    {
        var go = UiKit.Node("Focus" + step, parent);
        go.transform.Center(100, 100);
        var point = go.AddComponent<TutorialFocusPoint>();
        point.step = step;
        go.SetActive(false);
        return point;
    }

    private static TutorialItem BuildStep(Transform parent, TutorialStep step, string text, Gesture gesture, bool twoHoles, string? button)
    {
        var root = UiKit.Fill("Step" + (int)step, parent);
        TutorialItem item;
        if (twoHoles)
        {
            var mask = UiKit.Fill("Mask", root.transform);
            var hole1 = Hole(mask.transform, "Hole1", out var edge1);
            var hole2 = Hole(mask.transform, "Hole2", out var edge2);
            Shade(mask.transform, hole1, hole2);
            item = root.AddComponent<TutorialDoubleItem>();
            var d = (TutorialDoubleItem)item;
            d.mask = mask.transform;
            d.mask1 = hole1;
            d.mask2 = hole2;
            d.shade1 = edge1;
            d.shade2 = edge2;
        }
        else
        {
            item = root.AddComponent<TutorialItem>();
            var hole = Hole(root.transform, "Mask", out _);
            Shade(hole, hole).transform.SetAsFirstSibling();
            item.mask = hole;
        }
        item.step = step;
        // The first step waits for the screen to settle; the others follow the player's action at once.
        item.delay = step == TutorialStep.StepClickCardPreview ? 0.6f : 0.1f;
        // Under the victory popup's button: above it would hide the prize.
        if (step == TutorialStep.StepClickVictoryButton) item.explanationSide = -1;
        // Under your numbers, so the winning numbers just rubbed stay in sight; under the next card,
        // clear of the SLOTS button above it.
        if (step is TutorialStep.StepScratchMyNumbers or TutorialStep.StepClickNextCard) item.explanationSide = -1;
        if (gesture != Gesture.None) item.blingContianer = Hand(root.transform, gesture).gameObject;
        item.explanation = Bubble(root.transform, text, button, item);
        var block = UiKit.Node("NoTouch", root.transform);
        block.transform.Stretch();
        block.AddComponent<ButtonNoGraphics>();
        block.SetActive(false);
        item.noTouch = block;
        root.SetActive(false);
        return item;
    }

    /// <summary>A hole: the focused element's rectangle, with the lit edge round it (which lets touches through the hole only).</summary>
    private static RectTransform Hole(Transform parent, string name, out RectTransform edge)
    {
        var hole = UiKit.Node(name, parent).transform;
        hole.Center(100, 100);
        var img = UiKit.Image(hole, "Edge", TutorialArt.Spotlight);
        const float m = TutorialArt.SpotlightMargin;
        img.transform.Stretch(-m, -m, -m, -m);
        img.raycastTarget = true;
        var t = img.transform;
        img.raycastFilter = p =>
        {
            var r = t.rect;
            return !Rect.MinMax(r.xMin + m, r.yMin + m, r.xMax - m, r.yMax - m).Contains(p);
        };
        edge = t;
        return hole;
    }

    private static TutorialShade Shade(Transform parent, params RectTransform[] holes)
    {
        var go = UiKit.Node("Shade", parent);
        // The pieces are opaque; the group makes them as dark as the holes' edges.
        go.AddComponent<CanvasGroup>().alpha = TutorialArt.Shade.a;
        var shade = go.AddComponent<TutorialShade>();
        shade.color = TutorialArt.Shade.WithAlpha(1);
        shade.margin = TutorialArt.SpotlightMargin;
        shade.holes = holes;
        return shade;
    }

    /// <summary>The hand over the focused element: a tap at its centre, or a rub across it.</summary>
    private static MovingHand Hand(Transform parent, Gesture gesture)
    {
        var bling = UiKit.Node("Bling", parent);
        bling.transform.Center(100, 100);
        var hand = bling.AddComponent<MovingHand>();
        hand.container = bling;
        // A tap high on the element, so the hand leaves its caption readable; a rub across its middle.
        var points = gesture == Gesture.Swipe ? new[] { 0.22f, 0.78f, 0.4f } : new[] { 0.6f };
        hand.positionRTs = points.Select((x, i) =>
        {
            var p = UiKit.Node("Point" + i, bling.transform).transform;
            p.Place(x, gesture == Gesture.Swipe ? 0.45f : 0.7f, 10, 10, 0, 0, 0.5f, 0.5f);
            return p;
        }).ToArray();
        hand.speed = 700;
        hand.delay = 0.6f;
        hand.delayBetween = 0.6f;
        var handRoot = UiKit.Node("Hand", bling.transform).transform;
        var tip = TutorialArt.Fingertip;
        handRoot.Place(0.5f, 0.5f, TutorialArt.Hand.Width, TutorialArt.Hand.Height, 0, 0, tip.X / TutorialArt.Hand.Width, 1 - tip.Y / TutorialArt.Hand.Height);
        var ripple = UiKit.Image(handRoot, "Ripple", TutorialArt.Ripple);
        ripple.transform.Place(handRoot.pivot.X, handRoot.pivot.Y, TutorialArt.Ripple.Width, TutorialArt.Ripple.Height, 0, 0, 0.5f, 0.5f);
        var img = UiKit.Image(handRoot, "Image", TutorialArt.Hand);
        img.transform.Stretch();
        hand.handRect = handRoot;
        hand.handImage = img;
        hand.ripple = ripple.gameObject;
        return hand;
    }

    /// <summary>The explanation: a light bubble with the step's words (and a button when the step asks to be acknowledged).</summary>
    private static RectTransform Bubble(Transform parent, string text, string? button, TutorialItem item)
    {
        var height = button is null ? 240f : 380f;
        var bubble = UiKit.Image(parent, "Explanation", UiArt.PanelLight);
        bubble.transform.Center(880, height);
        bubble.raycastTarget = true;
        var label = UiKit.Label(bubble.transform, "Text", text, 48, Palette.Ink);
        label.transform.Place(0.5f, 1, 780, 200, 0, -20, 0.5f, 1);
        label.enableWordWrapping = true;
        label.enableAutoSizing = true;
        label.fontSizeMax = 48;
        label.fontSizeMin = 32;
        if (button is not null)
        {
            var b = UiKit.Button(bubble.transform, "Button", UiArt.ButtonGreen, button, 46);
            b.transform.Place(0.5f, 0, 320, 120, 0, 36, 0.5f, 0);
            b.onClick.AddListener(() => item.CompleteStep(item.step));
        }
        return bubble.transform;
    }
}
