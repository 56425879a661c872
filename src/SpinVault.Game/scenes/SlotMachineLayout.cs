/*
 * Builds the slot machine as a node tree and fills the fields of LuckySlotsMachine with the parts
 * it has to drive: reel strips, labels, button, lights and win burst. Build creates the root and
 * cabinet and calls one helper per section; the order of those calls is also the drawing order.
 * The results the screen needs come back in a Parts record. While the game runs, MachineLights
 * listens to the animator the machine is given and sets the pace of the bulbs, and SpinButtonSound
 * clicks on each press of the spin button.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The slot machine of the Cards screen: marquee with the jackpot, a lit cabinet, three clipped reels
/// of ten cells bent round their drums, the pay line, the big spin button with its hold bar, the
/// spins left and the odds button.
/// </summary>
public static class SlotMachineLayout
{
    public const int Reels = 3;
    public const int CellsPerReel = 10;
    /// <summary>
    /// Also handed to the machine and to each cell, so the layout and the motion work with the same
    /// step.
    /// </summary>
    public const float CellHeight = 200;
    public const float ReelWidth = 272;
    /// <summary>
    /// A little over three cells of 200, so the middle cell shows with one above and one below;
    /// whatever lies outside is clipped by the mask on the reel.
    /// </summary>
    public const float ReelHeight = 620;

    /// <summary>
    /// What a caller needs after building: the component, the node holding everything drawn, the
    /// spins label and the pay line. ScratchCardsLayout hangs its cards button on Visual, so that
    /// button goes wherever the machine's look goes.
    /// </summary>
    public sealed record Parts(LuckySlotsMachine Machine, GameObject Visual, Text SpinsLeft, RectTransform PayLine);

    /// <summary>Builds the machine centred on (0, <paramref name="y"/>) of the parent.</summary>
    public static Parts Build(Transform parent, float y)
    {
        var root = UiKit.Node("SlotMachine", parent);
        root.transform.Center(1080, 1300, 0, y);
        // The component sits on the root while everything drawn is under the child below, so the
        // look can be switched off without disabling the component itself.
        var machine = root.AddComponent<LuckySlotsMachine>();
        machine.cellHeight = CellHeight;

        var visual = UiKit.Node("Machine", root.transform);
        visual.transform.Stretch();
        machine.machineVisual = visual;

        // The glow behind the cabinet stands still: it spans most of the screen, and whatever
        // changes there has to be drawn again with everything in front of it.
        var glow = UiKit.Image(visual.transform, "Glow", UiArt.Glow, Palette.Magenta.WithAlpha(0.35f));
        glow.transform.Center(1080, 1250, 0, 40);

        var cabinet = UiKit.Image(visual.transform, "Cabinet", MachineArt.Cabinet);
        cabinet.transform.Center(1010, 990, 0, -80);
        // The cabinet takes the presses that miss its buttons, so they don't fall through to
        // whatever lies behind it.
        cabinet.raycastTarget = true;

        BuildLights(machine, cabinet.transform);
        var payLine = BuildReels(machine, cabinet.transform);
        // The marquee is a sibling made after the cabinet, so it draws over it. Its lower edge is
        // at 405 and the cabinet's top is at 415, a 10 unit overlap that closes the seam.
        BuildMarquee(machine, visual.transform);
        var spinsLeft = BuildControls(machine, cabinet.transform);
        return new Parts(machine, visual, spinsLeft, payLine);
    }

    /// <summary>
    /// Builds the jackpot sign and gives the machine its value label, which is empty until the
    /// machine writes to it.
    /// </summary>
    private static void BuildMarquee(LuckySlotsMachine machine, Transform parent)
    {
        var marquee = UiKit.Image(parent, "Marquee", MachineArt.Marquee);
        marquee.transform.Center(780, 230, 0, 520);
        var title = UiKit.Title(marquee.transform, "Title", "JACKPOT", 52, Palette.GoldLight);
        title.transform.Place(0.5f, 1, 600, 64, 0, -66, 0.5f, 0.5f);
        title.characterSpacing = 0.12f;
        title.gameObject.AddComponent<Breathe>().amount = 0.035f;
        var value = UiKit.Title(marquee.transform, "Jackpot", "", 74, Color.White);
        value.transform.Place(0.5f, 0, 660, 90, 0, 70, 0.5f, 0.5f);
        value.enableAutoSizing = true;
        // The amount shrinks from 74 to 40 on a single line as it gets longer, so it stays inside
        // the sign.
        value.fontSizeMax = 74;
        value.fontSizeMin = 40;
        value.enableWordWrapping = false;
        machine.jackpotLabel = value;
        // Two sparkles that turn on the marquee's corners.
        foreach (var x in new[] { -330f, 330f })
        {
            var star = UiKit.Image(marquee.transform, "Sparkle", UiArt.Sparkle, Palette.GoldLight);
            star.transform.Center(84, 84, x, 30);
            // The left star turns one way and the right one the other, so the pair mirrors itself.
            star.gameObject.AddComponent<Spin>().degreesPerSecond = x < 0 ? 40 : -40;
            star.gameObject.AddComponent<Breathe>().amount = 0.2f;
        }
    }

    /// <summary>
    /// Builds the window with its three reels, then the pay line, arrows and burst on top of them.
    /// Returns the pay line's transform for the Parts record.
    /// </summary>
    private static RectTransform BuildReels(LuckySlotsMachine machine, Transform cabinet)
    {
        var window = UiKit.Image(cabinet, "ReelWindow", ScreenArt.ReelFrame);
        // This gives 886 x 670. The reels with their two gaps take 844 x 620, which leaves a
        // border of 21 at the sides and 25 above and below.
        window.transform.Center(ReelWidth * Reels + 70, ReelHeight + 50, 0, 150);
        // One pair of curves is made here and shared by the cells of all reels, so they bend round
        // the drum alike.
        var (posCurve, scaleCurve) = SlotsCell.DrumCurves(0.55f);
        var parents = new RectTransform[Reels];
        for (var r = 0; r < Reels; r++)
        {
            // Centres the row on 0: with three reels the offsets are -286, 0 and 286. The 2f keeps
            // the division in floating point, so an even number of reels would centre as well.
            var x = (r - (Reels - 1) / 2f) * (ReelWidth + 14);
            var reel = UiKit.Image(window.transform, "Reel" + r, MachineArt.Reel);
            reel.transform.Center(ReelWidth, ReelHeight, x, 0);
            reel.gameObject.AddComponent<RectMask2D>();
            var strip = UiKit.Node("Cells", reel.transform);
            // The strip is one cell high and centred in the reel, so position 0 on it is the
            // height of the pay line.
            strip.transform.Center(ReelWidth, CellHeight, 0, 0);
            parents[r] = strip.transform;
            // The cells all start at the same spot, the centre of the strip; spreading them round
            // the drum is left to the cell's own positioning.
            for (var j = 0; j < CellsPerReel; j++) BuildCell(strip.transform, j, posCurve, scaleCurve);
            // Shade the drum's top and bottom so the cells turn away into the dark.
            var top = UiKit.Image(reel.transform, "ShadeTop", MachineArt.Shade);
            top.transform.Place(0.5f, 1, ReelWidth, 150, 0, 0, 0.5f, 1);
            var bottom = UiKit.Image(reel.transform, "ShadeBottom", MachineArt.Shade);
            // The pivot is the shade's top edge, set on the reel's bottom edge, so unflipped it
            // would hang 150 below the reel. The negative scale turns it over about that edge,
            // which brings it up into the reel with its gradient mirrored.
            bottom.transform.Place(0.5f, 0, ReelWidth, 150, 0, 0, 0.5f, 1);
            bottom.transform.localScale = new Vector3(1, -1, 1);
        }
        machine.cellParents = parents;

        var line = UiKit.Image(window.transform, "PayLine", MachineArt.Payline);
        // Made after the reels so it draws across them. At 906 wide it reaches 10 past the window
        // on each side.
        line.transform.Center(ReelWidth * Reels + 90, 48, 0, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var arrow = UiKit.Image(window.transform, "Arrow", ScreenArt.WheelPointer);
            // Half the reel width is 408, so the arrows stand at -466 and 466, just beyond the
            // window's edge at 443.
            arrow.transform.Center(54, 72, side * (ReelWidth * Reels / 2 + 58), 0);
            arrow.transform.localEulerAngles = new Vector3(0, 0, side * 90);
        }

        var burstNode = UiKit.Node("WinBurst", window.transform);
        // A small node in the middle of the window serves as the point the burst comes from; it is
        // made late so the pieces fly over reels and pay line.
        burstNode.transform.Center(10, 10, 0, 0);
        var burst = burstNode.AddComponent<ParticleBurst>();
        burst.sprites = new Sprite?[] { ArtCatalog.Get(IconArt.Icons[1]), ArtCatalog.Get(UiArt.Sparkle) };
        burst.burstCount = 34;
        burst.startSize = new Vector2(44, 80);
        burst.speed = new Vector2(500, 1100);
        // The fan runs from 25 to 155 degrees, so the pieces go up and outwards, never straight
        // sideways.
        burst.angle = new Vector2(25, 155);
        burst.lifetime = new Vector2(0.8f, 1.5f);
        machine.winBurst = burst;
        return line.transform;
    }

    /// <summary>
    /// Builds one cell: a faint background that stays put and a content node with highlight, symbol
    /// and reward text. The index only serves the node's name.
    /// </summary>
    private static void BuildCell(Transform strip, int j, AnimationCurve posCurve, AnimationCurve scaleCurve)
    {
        var go = UiKit.Node("Cell" + j, strip);
        go.transform.Center(ReelWidth - 16, CellHeight, 0, 0);
        var cell = go.AddComponent<SlotsCell>();
        cell.cellHeight = CellHeight;
        cell.posCurve = posCurve;
        cell.scaleCurve = scaleCurve;
        // The group lets the cell fade its background and content together through one alpha.
        cell.group = go.AddComponent<CanvasGroup>();
        var bg = UiKit.Image(go.transform, "Background", MachineArt.Cell, Color.White.WithAlpha(0.5f));
        bg.transform.Stretch(6, 6, 6, 6);
        cell.background = bg;
        // Kept apart from the background so that the cell can move or scale what it shows without
        // touching the plate behind it.
        var content = UiKit.Node("Content", go.transform);
        content.transform.Stretch();
        cell.content = content.transform;
        // A winning cell lights up: a gold frame round it and a warm glow behind its symbol.
        var highlight = UiKit.Node("Highlight", content.transform);
        highlight.transform.Stretch();
        var frame = UiKit.Image(highlight.transform, "Frame", MachineArt.WinFrame);
        frame.transform.Stretch(-10, -6, -10, -6);
        var glow = UiKit.Image(highlight.transform, "Glow", UiArt.Glow, Palette.GoldLight);
        glow.transform.Center(260, 230, 0, 14);
        glow.gameObject.AddComponent<Breathe>().amount = 0.12f;
        highlight.SetActive(false);
        cell.highlight = highlight;
        // Has no sprite yet; the cell sets one when it is given a symbol.
        var symbol = UiKit.Image(content.transform, "Symbol", (Sprite?)null);
        symbol.transform.Center(150, 150, 0, 18);
        // Symbols of different shapes fit into the 150 square without being stretched.
        symbol.preserveAspect = true;
        cell.symbol = symbol;
        var label = UiKit.Title(content.transform, "Reward", "", 38, Color.White);
        label.transform.Center(ReelWidth - 24, 50, 0, -70);
        label.enableAutoSizing = true;
        label.fontSizeMax = 38;
        label.fontSizeMin = 22;
        label.enableWordWrapping = false;
        label.outlineColor = Color.FromHex(0x2A0838);
        cell.rewardText = label;
    }

    /// <summary>
    /// Places the bulbs and hands the machine the animator that sets their pace. The machine and
    /// the MachineLights component share that animator.
    /// </summary>
    private static void BuildLights(LuckySlotsMachine machine, Transform cabinet)
    {
        var holder = UiKit.Node("Lights", cabinet);
        holder.transform.Stretch();
        var animator = holder.AddComponent<Animator>();
        machine.spotLightParent = holder.transform;
        machine.lightsAnim = animator;
        // Bulbs round the rim of the cabinet, alternating so the lights chase each other.
        const float w = 1010 - 56, h = 990 - 56;
        var points = new List<Vector2>();
        const int across = 9, down = 8;
        // The points go clockwise from the top left, so neighbours in the list are neighbours on
        // the rim. The top row runs from x -407 to 407 in eight steps of 101.75.
        for (var i = 0; i < across; i++) points.Add(new Vector2(-w / 2 + 70 + i * (w - 140) / (across - 1), h / 2));
        // Starts at 1 and stops before 8, which leaves the corners out: heights go from 350.25
        // down to -350.25 in steps of 116.75.
        for (var i = 1; i < down; i++) points.Add(new Vector2(w / 2, h / 2 - i * h / down));
        for (var i = across - 1; i >= 0; i--) points.Add(new Vector2(-w / 2 + 70 + i * (w - 140) / (across - 1), -h / 2));
        // Counts down so the left side is walked upwards, closing the ring. In all there are 9 + 7
        // + 9 + 7 = 32 bulbs; the number must stay even, or two neighbours at the join would share
        // a turn.
        for (var i = down - 1; i >= 1; i--) points.Add(new Vector2(-w / 2, h / 2 - i * h / down));
        for (var i = 0; i < points.Count; i++)
        {
            // The dim bulb is always there; the brighter, larger image on top of it is what
            // SlotLight animates.
            var bulbBase = UiKit.Image(holder.transform, "Bulb" + i, MachineArt.Bulb, Color.FromHex(0xFFB347).WithAlpha(0.45f));
            bulbBase.transform.Center(52, 52, points[i].X, points[i].Y);
            var lit = UiKit.Image(bulbBase.transform, "Light", MachineArt.Bulb, Color.FromHex(0xFFF6D0));
            lit.transform.Center(74, 74);
            var light = lit.gameObject.AddComponent<SlotLight>();
            light.myImage = lit;
            light.baseColor = i % 3 == 0 ? Color.FromHex(0xFFE27A) : Color.FromHex(0xFFF6D0);
            light.firstTurn = i % 2 == 0;
        }
        // Added last, because its Awake collects the animator and the bulbs, and those must
        // already be in the tree.
        holder.AddComponent<MachineLights>();
    }

    /// <summary>
    /// Builds the spin button with its hold bar, the spins label and the two round buttons, and
    /// returns the label for the Parts record.
    /// </summary>
    private static Text BuildControls(LuckySlotsMachine machine, Transform cabinet)
    {
        // Still as well: the button, its caption and its hold bar lie on it.
        var glow = UiKit.Image(cabinet, "SpinGlow", UiArt.Glow, Palette.Green.WithAlpha(0.55f));
        glow.transform.Center(720, 380, 0, -300);

        var spin = UiKit.Image(cabinet, "SpinButton", MachineArt.SpinButton);
        spin.transform.Center(500, 196, 0, -296);
        spin.raycastTarget = true;
        var button = spin.gameObject.AddComponent<Button>();
        button.targetGraphic = spin;
        spin.gameObject.AddComponent<ButtonAnimation>();
        // Press and release go to the machine as separate events instead of one click, so that it
        // can tell a tap from a hold.
        var events = spin.gameObject.AddComponent<ButtonCustomEvents>();
        events.ownButton = button;
        events.onPointerDown.AddListener(machine.OnSpinButtonPressed);
        events.onPointerUp.AddListener(machine.OnSpinButtonReleased);
        spin.gameObject.AddComponent<SpinButtonSound>();
        machine.spinButton = button;
        // The machine keeps both looks of the button, so it can swap the picture when auto spin
        // starts or stops.
        machine.normalSpinSprite = ArtCatalog.Get(MachineArt.SpinButton);
        machine.autoSpinSprite = ArtCatalog.Get(MachineArt.SpinButtonAuto);
        var caption = UiKit.Title(spin.transform, "Caption", "$PIN", 84, Color.White);
        caption.transform.Stretch(40, 44, 40, 22);
        caption.enableAutoSizing = true;
        caption.fontSizeMax = 84;
        caption.fontSizeMin = 40;
        caption.enableWordWrapping = false;
        caption.outlineWidth = 6;
        caption.outlineColor = Color.FromHex(0x0B5A2C);
        machine.buttonText = caption;
        var hold = UiKit.Bar(spin.transform, "Hold", 300, 22, UiArt.BarFill);
        // The helper returns the fill, whose parent is the bar's track. Placing and tinting are
        // therefore done on the parent, and only the fill goes to the machine as the progress.
        hold.transform.parent!.Place(0.5f, 0, 300, 22, 0, 36, 0.5f, 0.5f);
        hold.transform.parent.gameObject.GetComponent<Image>()!.color = Color.White.WithAlpha(0.35f);
        machine.holdProgress = hold;

        var spinsLeft = UiKit.Title(cabinet, "SpinsLeft", "", 40, Palette.GoldLight);
        spinsLeft.transform.Center(560, 56, 0, -430);
        spinsLeft.gameObject.AddComponent<CardsLeft>().textComp = spinsLeft;

        var odds = RoundButton(cabinet, "ChanceButton", ScreenArt.InfoButton, -370, -296, "ODDS");
        var chance = odds.gameObject.AddComponent<ChanceButton>();
        // Tells the button whose odds to show, and must be set before the first click.
        chance.feature = ScreenEnum.Cards;
        odds.onClick.AddListener(chance.OnClick);
        machine.infoButton = odds;

        var help = RoundButton(cabinet, "HelpButton", ScreenArt.RoundButton, 370, -296, "HELP");
        // This button uses the plain round picture, so its sign is a text laid on top.
        var q = UiKit.Title(help.transform, "Q", "?", 76, Palette.GoldLight);
        q.transform.Stretch(10, 16, 10, 8);
        help.onClick.AddListener(ShowHelp);
        return spinsLeft;
    }

    /// <summary>
    /// Makes a round button with a caption under it, placed on the cabinet; the click handler is
    /// added by the caller.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, SpriteDef art, float x, float y, string caption)
    {
        var img = UiKit.Image(parent, name, art);
        // Raised by 16 to make room for the caption, so a y of -296 puts the picture's centre at
        // -280.
        img.transform.Center(128, 128, x, y + 16);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        img.gameObject.AddComponent<ButtonAnimation>();
        var label = UiKit.Title(img.transform, "Caption", caption, 28, Palette.GoldLight);
        label.transform.Place(0.5f, 0, 160, 36, 0, -22, 0.5f, 0.5f);
        return b;
    }

    private static void ShowHelp()
    {
        // Help stays closed while a spin is running; the tap is simply dropped, not remembered for
        // later.
        if (PlayLocks.AnySpin) return;
        PopupFactory.instance?.ShowHelpPopup();
    }
}

/// <summary>
/// The cabinet's bulbs: a slow twinkle at rest, a fast chase while the reels turn (the animator's
/// "slotsSpinning" parameter).
/// </summary>
public sealed class MachineLights : Behaviour
{
    /// <summary>
    /// Pause given to each bulb at rest; the shorter one below makes the chase more than six times
    /// as fast.
    /// </summary>
    public float idleDelay = 0.7f;
    public float spinningDelay = 0.11f;

    private Animator? _animator;
    /// <summary>
    /// Empty until Awake fills it, so a restart before then loops over nothing.
    /// </summary>
    private SlotLight[] _lights = Array.Empty<SlotLight>();

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        // Inactive bulbs are included, as a light that is switched off at this moment still has to
        // take part later.
        _lights = GetComponentsInChildren<SlotLight>(includeInactive: true);
        if (_animator is not null) _animator.ParameterChanged += OnParameter;
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription from Awake, so the animator does not call into a destroyed
        // component.
        if (_animator is not null) _animator.ParameterChanged -= OnParameter;
    }

    /// <summary>
    /// Reads the current state on enabling instead of assuming rest, so the bulbs resume at the
    /// right pace if the reels are already turning. Without an animator they twinkle slowly.
    /// </summary>
    protected override void OnEnable() => Restart(_animator?.GetBool("slotsSpinning") ?? false);

    private void OnParameter(string name, bool value)
    {
        // The event reports other parameters too; reacting to them would restart the bulbs for no
        // reason.
        if (name == "slotsSpinning") Restart(value);
    }

    private void Restart(bool spinning)
    {
        foreach (var light in _lights)
        {
            // The delay is set before the animation starts so the new run uses it. Restarting the
            // bulbs in one go keeps their alternating turns in step.
            light.delay = spinning ? spinningDelay : idleDelay;
            light.StartAnimate();
        }
    }
}

/// <summary>The spin button's press click.</summary>
public sealed class SpinButtonSound : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// Sounds on the press itself, not on release, matching the moment the machine is told of it.
    /// Without a sound manager nothing plays.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => SoundManager.instance?.PlaySound(SoundType.PositiveClick);
}
