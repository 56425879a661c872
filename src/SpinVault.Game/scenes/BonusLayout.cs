/*
 * Builds the bonus widgets in code and links them to the components that run them. BuildMinigame
 * lays out the strip and hands its images and texts to SlotsMinigameProgress. BuildLadder first
 * has LadderPopup build the hidden popup, then makes the button whose click calls
 * PrizeProgressPopup.Open. Inside the popup, PrizeProgress holds the references to the ladder's
 * parts, while PrizeProgressPopup handles the opening. The popup is built once and only hidden on
 * closing, so the same objects serve later openings.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The bonus widgets of the Slots screen: the minigame strip under the machine (eight slots that fill
/// with the target symbol, the chest with its prize) and the bonus ladder, opened from its button
/// beside the jackpot as a popup (the coin stack, the steps, the video button, its countdown).
/// </summary>
public static class BonusLayout
{
    /// <summary>The minigame strip along the bottom of the screen's panel.</summary>
    public static SlotsMinigameProgress BuildMinigame(Transform panel)
    {
        var strip = UiKit.Image(panel, "Minigame", UiArt.PanelDark);
        strip.transform.Place(0.5f, 0, 1040, 104, 0, 4, 0.5f, 0);
        var game = strip.gameObject.AddComponent<SlotsMinigameProgress>();

        var label = UiKit.Title(strip.transform, "Goal", "COLLECT\n8 TO WIN", 26, Palette.GoldLight);
        label.transform.Center(150, 80, -430, 0);
        label.lineSpacing = 0.95f;
        label.enableAutoSizing = true;
        label.fontSizeMax = 26;
        label.fontSizeMin = 18;

        var empty = ArtCatalog.Get(BonusArt.SlotEmpty);
        var filled = ArtCatalog.Get(BonusArt.SlotFilled);
        game.slotEmpty = empty;
        game.slotFilled = filled;
        var slots = new Image[8];
        var symbols = new Image[8];
        for (var i = 0; i < slots.Length; i++)
        {
            // Slots are 80 wide at a pitch of 84, which leaves gaps of 4: slot 0 is centred at
            // -305 and slot 7 at -305 + 7 * 84 = 283. Another count or size of slots means moving
            // the chest and the prize as well.
            var x = -305 + i * 84f;
            slots[i] = UiKit.Image(strip.transform, "Slot" + i, empty);
            slots[i].transform.Center(80, 80, x, 4);
            symbols[i] = UiKit.Image(slots[i].transform, "Symbol", (Sprite?)null);
            symbols[i].transform.Center(56, 56);
            symbols[i].preserveAspect = true;
            symbols[i].alpha = 0.28f;
        }
        game.slots = slots;
        game.slotSymbols = symbols;
        // This is the same image as slotSymbols[0], so a change made through either field shows in
        // the first slot.
        game.symbolIcon = symbols[0];

        var bar = UiKit.Bar(strip.transform, "Progress", 660, 14, UiArt.BarFill);
        // UiKit.Bar returns the fill, not the track around it, so the size and position go on the
        // parent.
        bar.transform.parent!.Center(660, 14, 0, -42);
        game.progress = bar;
        var done = UiKit.Image(bar.transform.parent!, "Done", UiArt.BarFillGreen);
        done.transform.Stretch(2, 2, 2, 2);
        done.type = Image.Type.Sliced;
        done.fillMethod = Image.FillMethod.Horizontal;
        done.gameObject.SetActive(false);
        game.progress2 = done;

        var chest = UiKit.Image(strip.transform, "Chest", BonusArt.Chest);
        chest.transform.Center(112, 112, 372, 6);
        UiKit.OnTap(chest, game.OnButtonPress);
        // The pulse is added disabled and the sparkles below inactive, so the chest rests still
        // until they are switched on through indicatorScale and highlights.
        var pulse = chest.gameObject.AddComponent<SelfScaling>();
        pulse.refScaleDeviation = 0.12f;
        pulse.pulsatingSpeed = 0.8f;
        pulse.delay = 0;
        pulse.enabled = false;
        game.indicatorScale = pulse;
        var sparkles = UiKit.Node("Sparkles", chest.transform);
        sparkles.transform.Center(10, 10);
        var burst = sparkles.AddComponent<ParticleBurst>();
        burst.sprites = new Sprite?[] { ArtCatalog.Get(UiArt.Sparkle) };
        burst.burstCount = 18;
        burst.speed = new Vector2(120, 320);
        burst.startSize = new Vector2(20, 44);
        sparkles.SetActive(false);
        game.highlights = new[] { burst };

        // The box is 92 wide around 472, so it ends at 518, just inside the strip's half width of
        // 520. With wrapping off, a long prize shrinks towards size 18 instead of breaking into
        // more lines.
        var prize = UiKit.Title(strip.transform, "Prize", "", 28, Color.White, TextAnchor.MiddleLeft);
        prize.transform.Center(92, 84, 472, 0);
        prize.lineSpacing = 0.9f;
        prize.enableAutoSizing = true;
        prize.fontSizeMax = 28;
        prize.fontSizeMin = 18;
        prize.enableWordWrapping = false;
        game.rewardText = prize;
        return game;
    }

    /// <summary>The ladder's button beside the jackpot and its popup over the whole screen.</summary>
    public static PrizeProgressPopup BuildLadder(Transform panel)
    {
        // The popup hangs from the root, not the panel, so that it covers the whole screen, and it
        // must exist before the button can take its Open method as a listener.
        var popup = LadderPopup(panel.root);
        var button = UiKit.Image(panel, "BonusPrize", ScreenArt.RoundButton);
        button.transform.Center(124, 124, -468, 520);
        button.raycastTarget = true;
        var icon = UiKit.Image(button.transform, "Icon", BonusArt.CoinStack);
        icon.transform.Center(62, 90, 0, 4);
        icon.preserveAspect = true;
        var caption = UiKit.Title(button.transform, "Caption", "BONUS", 28, Color.White);
        caption.transform.Center(150, 36, 0, -82);
        button.gameObject.AddComponent<Button>().onClick.AddListener(popup.Open);
        return popup;
    }

    private static PrizeProgressPopup LadderPopup(Transform canvas)
    {
        var (root, panel) = PopupTemplates.Frame<PrizeProgressPopup>(canvas, "BonusPrizePopup", 1000, 1240, out var popup, overlayDismisses: true);
        popup.animationType = AnimationType.Symmetrical;
        // Closing must keep the object, because Open reactivates this same instance.
        popup.hideOnClose = true;
        panel.sprite = ArtCatalog.Get(UiArt.PanelDark);
        var title = UiKit.Title(panel.transform, "Title", "BONUS PRIZE", 64, Palette.GoldLight);
        title.transform.Place(0.5f, 1, 800, 90, 0, -70, 0.5f, 0.5f);
        var ladder = panel.gameObject.AddComponent<PrizeProgress>();

        // The empty stack and the full one share one rectangle. The full one lies on top and is
        // cut by fillAmount, so raising that from 0 to 1 uncovers the coins.
        UiKit.Image(panel.transform, "StackEmpty", BonusArt.CoinStackEmpty).transform.Place(0.5f, 1, 300, 436, -230, -420, 0.5f, 0.5f);
        var stack = UiKit.Image(panel.transform, "Stack", BonusArt.CoinStack);
        stack.transform.Place(0.5f, 1, 300, 436, -230, -420, 0.5f, 0.5f);
        stack.type = Image.Type.Filled;
        stack.fillMethod = Image.FillMethod.Vertical;
        stack.fillAmount = 0;
        ladder.coinStack = stack;

        UiKit.Image(panel.transform, "Rail", BonusArt.Rail).transform.Place(0.5f, 1, 48, 470, 250, -420, 0.5f, 0.5f);
        var rail = UiKit.Image(panel.transform, "RailFill", BonusArt.RailFill);
        rail.transform.Place(0.5f, 1, 48, 470, 250, -420, 0.5f, 0.5f);
        rail.fillMethod = Image.FillMethod.Vertical;
        rail.fillAmount = 0;
        ladder.railFill = rail;
        ladder.stepDone = ArtCatalog.Get(BonusArt.StepDone);

        // Fractions of the rail that end near each step: the rail is 470 high around -420, so its
        // foot is at -655, and 0.42 reaches -655 + 197 = -458, close to step 1 at -470. Change
        // these together with the step spacing below.
        float[] fills = { 0.12f, 0.42f, 0.7f, 1f };
        var positions = new ProgressPosition[fills.Length];
        for (var i = 0; i < fills.Length; i++)
        {
            var y = -620 + i * 150f;
            var stepArt = i == 0 ? BonusArt.StepDone : i == fills.Length - 1 ? BonusArt.StepCoin : BonusArt.StepAd;
            // Made before the step, so the 160 wide marker lies behind the 120 wide step and shows
            // as a rim around it.
            var current = UiKit.Image(panel.transform, "Current" + i, BonusArt.StepCurrent);
            current.transform.Place(0.5f, 1, 160, 160, 250, y, 0.5f, 0.5f);
            var step = UiKit.Image(panel.transform, "Step" + i, stepArt);
            step.transform.Place(0.5f, 1, 120, 120, 250, y, 0.5f, 0.5f);
            var percent = UiKit.Title(panel.transform, "Percent" + i, "", 44, Color.White);
            percent.transform.Place(0.5f, 1, 160, 60, 400, y, 0.5f, 0.5f);
            positions[i] = new ProgressPosition { percentText = percent, explosion = current.gameObject, fillPercent = fills[i], step = step };
        }
        ladder.positions = positions;

        var watch = UiKit.Button(panel.transform, "Watch", UiArt.ButtonGreen, " ", 50);
        watch.transform.Place(0.5f, 1, 580, 140, 0, -790, 0.5f, 0.5f);
        // The caption is taken from the button's own children, then given a left inset of 130 to
        // clear the video badge, which spans 38 to 122 (84 wide around 80).
        var caption = watch.GetComponentInChildren<Text>()!;
        caption.transform.Stretch(130, 20, 30, 8);
        UiKit.Image(watch.transform, "Video", PopupArt.VideoBadge).transform.Place(0, 0.5f, 84, 84, 80, 6, 0.5f, 0.5f);
        watch.onClick.AddListener(ladder.WatchAd);
        ladder.watchButton = watch;
        ladder.buttonText = caption;

        var soon = UiKit.Image(panel.transform, "Soon", UiArt.PanelGlass);
        soon.transform.Place(0.5f, 0, 900, 180, 0, 150, 0.5f, 0.5f);
        UiKit.Image(soon.transform, "Moon", BonusArt.ComeBackSoon).transform.Center(140, 140, -350, 0);
        var soonText = UiKit.Title(soon.transform, "Title", PrizeProgress.ComeBackSoon, 52, Palette.GoldLight);
        soonText.transform.Center(600, 70, 60, 28);
        UiKit.Image(soon.transform, "Timer", PopupArt.Timer).transform.Center(52, 52, -120, -40);
        var remaining = UiKit.Label(soon.transform, "Remaining", "", 34, Palette.Lilac, TextAnchor.MiddleLeft);
        remaining.transform.Center(440, 50, 130, -40);
        ladder.timer = remaining.gameObject.AddComponent<RefreshTimer>();
        ladder.timer.textElement = remaining;

        var close = PopupTemplates.CloseButton(panel.transform);
        popup.closeButton = close;
        root.SetActive(false);
        return popup;
    }
}

/// <summary>The bonus ladder's popup: opened from its button, kept (hidden) between openings.</summary>
public sealed class PrizeProgressPopup : BasePopup
{
    public void Open()
    {
        // A tap does nothing while a spin runs or the popup is already open, so it neither covers
        // a running spin nor starts its opening twice.
        if (PlayLocks.AnySpin || IsOpen) return;
        gameObject.SetActive(true);
        // Moved to the end of its siblings, so it draws over whatever was added to the same parent
        // since it was built.
        transform.SetAsLastSibling();
        Initialize(PopupFactory.instance?.canvas, null, onlyHide: true);
    }

    /// <summary>
    /// Nothing is torn down here, because the next Open shows the same contents again.
    /// </summary>
    protected override void CleanUp() { }
}
