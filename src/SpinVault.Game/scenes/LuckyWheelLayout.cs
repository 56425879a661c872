/*
 * Builds the wheel screen's object tree and connects it to the components that run it. Build makes
 * the view first, then the wheel with its cells, bulbs and pointer, then the three spin buttons
 * and the countdown, storing in the wheel's fields what it needs at run time. Cell and SpinButton
 * make the repeated pieces, and Paytable makes the popup that the view opens and closes. The
 * controller is added last, once the view holds the wheel, the popup and the popup's rows. Prizes
 * and chances are left blank here.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The Wheel screen: the title with the pay table button, the wheel (turning cells under a still,
/// lit rim, the hub and the pointer), the spin buttons (a spin from the player's spins, a spin for a
/// video, a spin for coins) and the countdown to the next free spins; the pay table as a popup.
/// </summary>
public static class LuckyWheelLayout
{
    /// <summary>The wheel's centre in the window's panel.</summary>
    public const float WheelY = 45;

    /// <summary>
    /// The panel must already hang under the canvas, because panel.root becomes the parent of the
    /// pay table popup.
    /// </summary>
    public static LuckySpinningWheel Build(Transform panel)
    {
        var root = UiKit.Node("LuckyWheel", panel);
        root.transform.Stretch();
        var view = root.AddComponent<LuckySpinView>();

        var title = UiKit.Title(root.transform, "Title", "LUCKY WHEEL", 96, Palette.GoldLight);
        title.transform.Center(780, 120, 0, 617);
        title.outlineWidth = 7;
        title.outlineColor = Color.FromHex(0x5A1E00);
        title.enableWordWrapping = false;

        // The parts of the wheel are siblings drawn in the order they are made: glow, disc, rim,
        // bulbs, hub, pointer. Only the cells sit under Disc, so turning it leaves the rim, the
        // bulbs and the pointer still.
        var stage = UiKit.Node("Wheel", root.transform);
        stage.transform.Center(10, 10, 0, WheelY);
        var wheel = stage.AddComponent<LuckySpinningWheel>();
        // Keeps the order of WheelArt.Cells, so backgrounds[i] is the same art that Cell(i) draws
        // at the start.
        wheel.backgrounds = WheelArt.Cells.Select(c => (Sprite?)ArtCatalog.Get(c)).ToArray();
        var glow = UiKit.Image(stage.transform, "Glow", UiArt.Glow, Palette.Magenta.WithAlpha(0.45f));
        glow.transform.Center(1160, 1160);
        glow.gameObject.AddComponent<Breathe>().amount = 0.04f;

        var disc = UiKit.Node("Disc", stage.transform);
        disc.transform.Center(10, 10);
        wheel.cellParent = disc.transform;
        for (var i = 0; i < 8; i++) Cell(disc.transform, i);

        UiKit.Image(stage.transform, "Rim", WheelArt.Rim).transform.Center(WheelArt.RimSize, WheelArt.RimSize);
        var lights = UiKit.Node("Lights", stage.transform);
        lights.transform.Center(10, 10);
        wheel.spotLightsParent = lights.transform;
        // Each bulb is two images at one spot: a dim one that stays visible and a lit one over it
        // that starts fully transparent and is handed to SlotLight.
        for (var i = 0; i < WheelArt.BulbCount; i++)
        {
            var o = WheelArt.BulbOffset(i);
            UiKit.Image(lights.transform, "Dim" + i, WheelArt.BulbDim).transform.Center(64, 64, o.X, o.Y);
            var lit = UiKit.Image(lights.transform, "Bulb" + i, WheelArt.BulbLit, Color.White.WithAlpha(0));
            lit.transform.Center(64, 64, o.X, o.Y);
            var light = lit.gameObject.AddComponent<SlotLight>();
            light.delay = 0.12f;
            // Even bulbs get true and odd ones false, so neighbours start in opposite phases;
            // around the closed ring this holds at the seam only if BulbCount is even.
            light.firstTurn = i % 2 == 0;
            light.myImage = lit;
        }
        UiKit.Image(stage.transform, "Hub", WheelArt.Hub).transform.Center(200, 200);
        // The pivot sits at 0.7 of the height instead of the middle, so y is raised by 0.2 * 190 =
        // 38 to 424. That keeps the picture centred at 386, spanning 291 to 481, while it swings
        // about the pin.
        var pointer = UiKit.Image(stage.transform, "Pointer", WheelArt.Pointer);
        // Turns about its pin, the head's centre.
        pointer.transform.Place(0.5f, 0.5f, 140, 190, 0, 386 + 0.2f * 190, 0.5f, 0.7f);
        var swing = pointer.gameObject.AddComponent<SelfRotating>();
        swing.refAngleDeviation = 14;
        swing.pulsatingSpeed = 260;
        swing.delay = 0;
        // The swing starts switched off; the wheel receives it as indicatorAnimation and so has
        // the means to switch it on.
        swing.enabled = false;
        wheel.indicatorAnimation = swing;

        var info = UiKit.Image(root.transform, "Paytable", ScreenArt.InfoButton);
        info.transform.Center(120, 120, 440, 617);
        info.raycastTarget = true;
        var infoButton = info.gameObject.AddComponent<Button>();
        // The view has no PaytableScreen yet at this point. That is fine because the handler runs
        // only on a tap, after Build has filled it in.
        infoButton.onClick.AddListener(view.OpenPaytable);
        wheel.infoButton = infoButton;

        var spin = SpinButton(root.transform, "Spin", WheelArt.SpinButton, -180, -440, 560, out var spinText);
        // The three spin buttons share wheel.Spin and differ only in the SpinMode passed as an
        // int, so a change to that enum's values reaches Spin through these casts.
        spin.onClick.AddListener(() => wheel.Spin((int)SpinMode.needOnlyCurrency));
        // The timer and wheel.buttonText point at the same caption, so whichever writes last
        // decides what the button says.
        spinText.gameObject.AddComponent<RefreshTimer>().textElement = spinText;
        wheel.spinButton = spin;
        wheel.buttonText = spinText;

        var ad = SpinButton(root.transform, "SpinForVideo", WheelArt.AdButton, 300, -440, 380, out var adText);
        adText.text = "Free";
        // The caption's left edge moves in to 120 to make room for the video badge, which is
        // centred 84 from the button's left edge.
        adText.transform.Stretch(120, 30, 30, 20);
        var badge = UiKit.Image(ad.transform, "Video", PopupArt.VideoBadge);
        badge.transform.Place(0, 0.5f, 96, 96, 84, 8, 0.5f, 0.5f);
        ad.onClick.AddListener(() => wheel.Spin((int)SpinMode.needOnlyAds));
        wheel.secondSpinButton = ad;
        wheel.secondButtonText = adText;

        // The height is 120 rather than the default 190 to fit under the main spin button: that
        // one ends at -440 - 95 = -535 and this one starts at -600 + 60 = -540.
        var coins = SpinButton(root.transform, "SpinForCoins", UiArt.ButtonGold, -230, -600, 440, out var coinText, 120);
        coinText.fontSizeMax = 44;
        coins.onClick.AddListener(() => wheel.Spin((int)SpinMode.needCoins));
        wheel.coinSpinButton = coins;
        wheel.coinButtonText = coinText;

        // Shares the lower row with the coin button: that one ends at x = -10 and this holder
        // starts at 250 - 240 = 10. It is built hidden, and the wheel gets both the holder, to
        // show or hide, and the label inside it.
        var cooldown = UiKit.Node("Cooldown", root.transform);
        cooldown.transform.Center(480, 80, 250, -600);
        UiKit.Image(cooldown.transform, "Timer", PopupArt.Timer).transform.Place(0, 0.5f, 72, 72, 36, 0, 0.5f, 0.5f);
        var outside = UiKit.Label(cooldown.transform, "Text", "", 40, Palette.Lilac, TextAnchor.MiddleLeft);
        outside.transform.Stretch(84, 0, 0, 0);
        outside.enableAutoSizing = true;
        outside.fontSizeMax = 40;
        outside.fontSizeMin = 24;
        outside.enableWordWrapping = false;
        outside.gameObject.AddComponent<RefreshTimer>().textElement = outside;
        wheel.outsideCooldownTimer = outside;
        wheel.outsideCooldownHolder = cooldown;
        cooldown.SetActive(false);

        view.wheel = wheel;
        view.luckySpinFeature = root;
        // Parented to the root rather than the panel, so the popup is laid out against the whole
        // canvas and not just this window.
        var paytable = Paytable(panel.root, view);
        view.PaytableScreen = paytable.gameObject;
        view.rewardsParent = paytable.rows;
        root.AddComponent<LuckySpinController>().lsView = view;
        return wheel;
    }

    /// <summary>
    /// Every cell gets the same place, with its pivot at the bottom centre on the disc's centre. No
    /// angle is set here, so the eight overlap until they are turned about that point into a ring.
    /// </summary>
    private static void Cell(Transform disc, int i)
    {
        var bg = UiKit.Image(disc, "Cell" + i, WheelArt.Cells[i]);
        bg.transform.Place(0.5f, 0.5f, WheelArt.CellWidth, WheelArt.CellHeight, 0, 0, 0.5f, 0);
        var cell = bg.gameObject.AddComponent<SpinCell>();
        cell.background = bg;
        var hl = UiKit.Image(bg.transform, "Highlight", WheelArt.CellHighlight);
        hl.transform.Stretch();
        cell.secondBack = hl.gameObject;
        hl.gameObject.SetActive(false);
        var label = UiKit.Title(bg.transform, "Reward", "", 64, Color.White);
        // The offset is measured from the cell's bottom edge, which is the wheel's centre, so the
        // prize text covers radii 160 to 340.
        label.transform.Place(0.5f, 0, 200, 180, 0, 250, 0.5f, 0.5f);
        label.lineSpacing = 0.9f;
        label.enableAutoSizing = true;
        label.fontSizeMax = 64;
        label.fontSizeMin = 34;
        cell.rewardText = label;
    }

    /// <summary>
    /// The button is made with a one-space label, which is then looked up as its Text child and
    /// emptied. The caption is passed out so that each caller can add its own text, size or timer.
    /// </summary>
    private static Button SpinButton(Transform parent, string name, SpriteDef style, float x, float y, float width, out Text caption, float height = 190)
    {
        var b = UiKit.Button(parent, name, style, " ", 60);
        b.transform.Center(width, height, x, y);
        b.disabledColor = Color.White.WithAlpha(0.5f);
        caption = b.GetComponentInChildren<Text>()!;
        caption.text = "";
        return b;
    }

    /// <summary>The pay table popup: a row per wheel cell with its colour, its prize and its chance.</summary>
    private static WheelPaytablePopup Paytable(Transform canvas, LuckySpinView view)
    {
        var (root, panel) = PopupTemplates.Frame<WheelPaytablePopup>(canvas, "WheelPaytable", 900, 1320, out var popup, overlayDismisses: true);
        popup.animationType = AnimationType.Symmetrical;
        PopupTemplates.Heading(panel.transform, "PAY TABLE");
        var sub = UiKit.Label(panel.transform, "Subtitle", "What each cell of the wheel pays", 38, Palette.Ink);
        sub.transform.Place(0.5f, 1, 760, 60, 0, -150, 0.5f, 0.5f);
        var head = UiKit.Node("Header", panel.transform);
        head.transform.Place(0.5f, 1, 760, 50, 0, -220, 0.5f, 0.5f);
        // The headings use the same offsets as the row texts below, 130 from the left and 30 from
        // the right in a 760 wide box; move them together to keep the columns aligned.
        var prizeHead = UiKit.Label(head.transform, "Prize", "PRIZE", 34, Palette.Violet, TextAnchor.MiddleLeft);
        prizeHead.transform.Place(0, 0.5f, 300, 50, 130, 0, 0, 0.5f);
        var chanceHead = UiKit.Label(head.transform, "Chance", "CHANCE", 34, Palette.Violet, TextAnchor.MiddleRight);
        chanceHead.transform.Place(1, 0.5f, 300, 50, -30, 0, 1, 0.5f);

        var rows = UiKit.Node("Rows", panel.transform);
        rows.transform.Place(0.5f, 1, 760, 880, 0, -260, 0.5f, 1);
        for (var i = 0; i < 8; i++)
        {
            var row = UiKit.Image(rows.transform, "Row" + i, PayoutArt.Row);
            // Rows are 100 high at a pitch of 110, so row 7 runs from -770 to -870 and fits the
            // 880 high holder.
            row.transform.Place(0.5f, 1, 760, 100, 0, -i * 110, 0.5f, 1);
            // The swatch takes the colour of wheel cell i, so row i has to describe that same
            // cell.
            var swatch = UiKit.Image(row.transform, "Swatch", UiArt.Circle, WheelArt.CellColour(i));
            swatch.transform.Place(0, 0.5f, 60, 60, 60, 0, 0.5f, 0.5f);
            var value = UiKit.Title(row.transform, "Value", "", 46, Color.White, TextAnchor.MiddleLeft);
            value.transform.Place(0, 0.5f, 360, 80, 130, 0, 0, 0.5f);
            var chance = UiKit.Title(row.transform, "Chance", "", 46, Palette.GoldLight, TextAnchor.MiddleRight);
            chance.transform.Place(1, 0.5f, 260, 80, -30, 0, 1, 0.5f);
        }
        var ok = UiKit.Button(panel.transform, "Ok", UiArt.ButtonGreen, "OK", 60);
        ok.transform.Place(0.5f, 0, 420, 140, 0, 60, 0.5f, 0);
        ok.onClick.AddListener(view.ClosePaytable);
        popup.okButton = ok;
        // No field refers to a single row, so code that fills them has to go through this parent;
        // the order of the rows and the names of their children matter.
        popup.rows = rows.transform;
        root.SetActive(false);
        return popup;
    }
}

/// <summary>The wheel's pay table, opened from the info button over the whole screen.</summary>
public sealed class WheelPaytablePopup : BasePopup
{
    /// <summary>
    /// Both fields are null until LuckyWheelLayout.Paytable sets them.
    /// </summary>
    public Button? okButton;
    public Transform? rows;

    protected override void CleanUp() { }
}
