/*
 * Lays out still pictures of game screens from painted sprites, with fixed texts and amounts.
 * Build is the way in: it prepares the inline icons, makes a canvas with a background and passes
 * it to the builder that All holds under the given name. The builders place their pieces through
 * At, Label and Left, which count from the parent's top centre with y down and turn that into the
 * engine's y-up placement. Frame comes first where it is used, since the other pieces lie over it.
 * Scratch foils change after building, when Rub starts.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;

namespace SpinVault.App.Commands;

/// <summary>
/// Mock-ups of the screens still to be built, laid out on the 1080 x 1920 canvas from the painted
/// sprites, so the art can be judged the way the player will see it. Built from the engine's plain
/// UI pieces only: they are pictures, not screens (nothing here is wired to the game).
/// </summary>
internal static class ArtMockups
{
    /// <summary>
    /// The keys serve as the command's accepted names and as its help text, so a new mock-up needs
    /// just an entry here and a builder. Lookup is case-sensitive.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<Transform>> All = new Dictionary<string, Action<Transform>>
    {
        ["wheel"] = Wheel,
        ["card"] = Card,
        ["prizes"] = Prizes,
        ["rating"] = Rating,
        ["bonus"] = Bonus,
        ["popups"] = Popups,
        ["onboarding"] = Onboarding,
        ["profile"] = Profile,
        ["tutorial"] = Tutorial,
        ["status"] = Status,
    };

    public static void Build(string name)
    {
        // Needed before any label with a `<sprite index=N>` tag is shown. The table is static, so
        // one that is already filled is kept.
        if (Text.InlineSprites.Count == 0) Text.InlineSprites = IconArt.InlineSprites();
        var canvas = new GameObject("Mockup");
        canvas.AddComponent<Canvas>();
        // Made first, so the screen's pieces lie over it.
        Img(canvas.transform, UiArt.BackgroundMain).transform.Stretch();
        // A name missing from All throws KeyNotFoundException.
        All[name](canvas.transform);
    }

    // ------------------------------------------------------------------ pieces

    private static Image Img(Transform parent, SpriteDef def, Color? color = null)
    {
        var go = new GameObject(def.Name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = ArtCatalog.Get(def);
        img.color = color ?? Color.White;
        // A sprite with a border is sliced, so its corners keep their shape when At or Stretch
        // gives it another size.
        if (def.Border != Vector4.Zero) img.type = Image.Type.Sliced;
        // A starting position at the painted size. At places the image again, and other callers
        // stretch or place it themselves.
        go.transform.Center(def.Width, def.Height);
        return img;
    }

    /// <summary>An image at its painted size, centred on (x, y) from the parent's top centre (y down, as read off a layout sheet).</summary>
    private static Image At(Transform parent, SpriteDef def, float x, float y, float? w = null, float? h = null, Color? color = null)
    {
        var img = Img(parent, def, color);
        // Anchor at the parent's top centre, pivot in the image's middle, y negated because the
        // engine counts upwards. On the 1920-high canvas, y = 960 is the middle of the screen.
        img.transform.Place(0.5f, 1, w ?? def.Width, h ?? def.Height, x, -y, 0.5f, 0.5f);
        return img;
    }

    /// <summary>
    /// Centres a text box of w by h on (x, y), measured as in At. The alignment moves the text
    /// inside the box and not the box itself, so a left-aligned label starts at x - w / 2.
    /// </summary>
    private static Text Label(Transform parent, string text, float size, float x, float y, float w, float h, Color? color = null, bool outline = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject("Label", parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.White;
        t.alignment = align;
        if (outline)
        {
            // Outline and shadow grow with the font size, so large and small labels look alike.
            // Size 96 gets an outline of 5.76, while size 26 would get 1.56 and is raised to 2.
            t.outlineWidth = MathF.Max(2, size * 0.06f);
            t.outlineColor = Palette.Ink;
            t.shadowOffset = new Vector2(0, -size * 0.07f);
            t.shadowColor = Color.Black.WithAlpha(0.45f);
        }
        go.transform.Place(0.5f, 1, w, h, x, -y, 0.5f, 0.5f);
        return t;
    }

    /// <summary>A label whose left edge is <paramref name="left"/> from the parent's centre line.</summary>
    private static Text Left(Transform parent, string text, float size, float left, float y, float w, float h, Color? color = null, bool outline = true)
    {
        var t = Label(parent, text, size, 0, y, w, h, color, outline, TextAnchor.MiddleLeft);
        // Label has centred the box on the parent's middle; placing it again with the pivot on its
        // left edge makes it start at `left`. With left = -24 and w = 130 it covers -24 to 106.
        t.transform.Place(0.5f, 1, w, h, left, -y, 0, 0.5f);
        return t;
    }

    /// <summary>The header and footer of the main screen, roughly as the game lays them out.</summary>
    private static void Frame(Transform root, int litTab)
    {
        var header = new GameObject("Header", root).transform;
        // Pinned by its top edge to the top of the screen, as the footer is by its bottom edge to
        // the foot. Children of both still measure down from their bar's own top.
        header.Place(0.5f, 1, 1080, 314, 0, 0, 0.5f, 1);
        Img(header, HudArt.HeaderBar).transform.Stretch();
        At(header, HudArt.Gear, -468, 74, 96, 96, Palette.Lilac);
        At(header, UiArt.Logo, -210, 74, 330, 104);
        foreach (var (x, amount) in new[] { (170f, "0.00"), (410f, "0") })
        {
            // The icon and the amount are children of the chip, so their y of 44 is half the
            // chip's height of 88 and they move along with it.
            var chip = At(header, HudArt.Chip, x, 74, 230, 88).transform;
            At(chip, IconArt.Icons[0], -69, 44, 78, 78);
            Left(chip, amount, 46, -24, 44, 130, 70);
        }
        var badge = At(header, HudArt.LevelBadge, -440, 214, 168, 168).transform;
        Label(badge, "1", 64, 0, 84, 100, 90);
        Label(header, "Level 1", 36, -200, 168, 300, 48, Palette.GoldLight, align: TextAnchor.MiddleLeft);
        At(header, UiArt.BarTrack, -70, 226, 540, 70);
        At(header, UiArt.Coin, -338, 226, 84, 84);
        Label(header, "0 / 2000", 40, -60, 228, 400, 60);
        At(header, UiArt.PanelGlass, 374, 214, 290, 170);
        Label(header, "Level 2", 32, 374, 162, 260, 44, Palette.Lilac);
        Label(header, "$1", 66, 374, 212, 260, 76, Palette.Green);
        Label(header, "TOP PRIZE", 28, 374, 264, 260, 36, Palette.GoldLight, outline: false);

        var footer = new GameObject("Footer", root).transform;
        footer.Place(0.5f, 0, 1080, 226, 0, 0, 0.5f, 0);
        Img(footer, HudArt.FooterBar).transform.Stretch();
        // litTab is an index into this list, 0 for Wheel up to 5 for Profile. Reordering the tabs
        // means changing the number each screen passes to Frame; a number outside the list lights
        // no tab.
        var tabs = new (SpriteDef Icon, string Name)[]
        {
            (ScreenArt.TabWheel, "Wheel"), (HudArt.TabVouchers, "Vouchers"), (ScreenArt.TabSlots, "Slots"),
            (HudArt.TabStatus, "Status"), (HudArt.TabPayouts, "Payouts"), (HudArt.TabProfile, "Profile"),
        };
        for (var i = 0; i < tabs.Length; i++)
        {
            // Six tabs 180 apart fill the 1080 width, with centres from -450 to 450.
            var x = -450 + i * 180f;
            At(footer, i == litTab ? HudArt.TabHighlight : ScreenArt.TabRegular, x, 118, i == litTab ? 178 : 166, i == litTab ? 204 : 176);
            At(footer, tabs[i].Icon, x, 96, 88, 88);
            Label(footer, tabs[i].Name, 32, x, 170, 172, 44);
        }
    }

    // ------------------------------------------------------------------ screens

    private static void Wheel(Transform root)
    {
        Frame(root, 0);
        const float cy = 960;
        At(root, UiArt.Glow, 0, cy, 1160, 1160, Palette.Magenta.WithAlpha(0.45f));
        Label(root, "LUCKY WHEEL", 96, 0, 388, 900, 120, Palette.GoldLight);

        // The disc: cells turned about the centre, a little past cell 0 as if slowing down.
        var disc = new GameObject("Disc", root).transform;
        // A small box that serves as the hub: the cells hang from its centre, so turning it turns
        // the whole wheel.
        disc.Place(0.5f, 1, 10, 10, 0, -cy, 0.5f, 0.5f);
        // Nine degrees is less than half a cell (22.5), so cell 0 is still the one under the
        // pointer.
        disc.localEulerAngles = new Vector3(0, 0, 9);
        // One reward for each of the eight cells, in cell order. The sprite tags refer to the
        // inline icons that Build sets.
        string[] rewards = { "<sprite index=1>\n100", "<sprite index=0>\n1", "<sprite index=1>\n250", "<sprite index=2>\n1", "<sprite index=1>\n500", "<sprite index=0>\n2", "<sprite index=1>\n1000", "<sprite index=0>\n5" };
        for (var i = 0; i < 8; i++)
        {
            var cell = Img(disc, WheelArt.Cells[i]).transform;
            // The pivot at the middle of the cell's lower edge sits on the disc's centre, so the
            // rotation below swings the cell round the hub. Eight steps of 45 degrees close the
            // circle.
            cell.Place(0.5f, 0.5f, WheelArt.CellWidth, WheelArt.CellHeight, 0, 0, 0.5f, 0);
            cell.localEulerAngles = new Vector3(0, 0, -45 * i);
            if (i == 0)
            {
                var hl = Img(cell, WheelArt.CellHighlight).transform;
                hl.Stretch();
            }
            var t = Label(cell, rewards[i], 64, 0, WheelArt.CellHeight - 250, 190, 170);
            // The same point as before, now measured from the cell's lower edge, which is the hub
            // end: CellHeight - 250 from the top is 250 from the foot.
            t.transform.Place(0.5f, 0, 190, 170, 0, 250, 0.5f, 0.5f);
            t.lineSpacing = 0.9f;
        }
        // The rim, bulbs, hub and pointer belong to the root and not to the disc, so they stay
        // still when the disc's angle is changed.
        At(root, WheelArt.Rim, 0, cy);
        for (var i = 0; i < WheelArt.BulbCount; i++)
        {
            // The offset is measured from the wheel's centre with y up, hence the subtraction from
            // cy below. Bulbs with an even index are lit; an even count keeps lit and dim
            // alternating where the ring closes.
            var o = WheelArt.BulbOffset(i);
            At(root, i % 2 == 0 ? WheelArt.BulbLit : WheelArt.BulbDim, o.X, cy - o.Y);
        }
        At(root, WheelArt.Hub, 0, cy);
        At(root, WheelArt.Pointer, 0, cy - 404 + 18);

        // This button reaches from -460 to 100 and the ad button from 110 to 490, which leaves a
        // gap of 10 between them.
        var spin = At(root, WheelArt.SpinButton, -180, 1480, 560, 190).transform;
        Label(spin, "Spin 3/3 <sprite index=2>", 60, 0, 84, 480, 110);
        var ad = At(root, WheelArt.AdButton, 300, 1480, 380, 190).transform;
        At(ad, PopupArt.VideoBadge, -110, 84, 96, 96);
        Label(ad, "Free", 58, 40, 84, 220, 110);
        At(root, PopupArt.Timer, -220, 1618, 72, 72);
        Left(root, "Free spins in 3h 59m", 44, -170, 1618, 440, 60, Palette.Lilac, outline: false);
        At(root, ScreenArt.InfoButton, 440, 388, 110, 110);
    }

    /// <summary>A scratch card as the deck shows it: the top card of the stack, partly scratched.</summary>
    private static void Card(Transform root)
    {
        Frame(root, 2);
        var look = CardArt.Look(3);
        // The card's size and top edge. Tutorial repeats the position of the winning numbers that
        // follows from these, so moving the card means changing its spotlight too.
        const float cw = 760, ch = 1000, top = 400;
        // Thirty wider and higher than the card and shifted by 15, so it shows 30 past the card's
        // right and top edges, while the left and bottom edges line up. It is made first to lie
        // behind the card.
        var stack = At(root, CardArt.StackEdge, 15, top + ch / 2 - 15, cw + 30, ch + 30).transform;
        _ = stack;
        var card = At(root, look.Background, 0, top + ch / 2, cw, ch).transform;
        At(card, look.Header, 0, 108, 620, 150);
        Label(card, "WIN UP TO $25.00", 54, 0, 104, 520, 80, Palette.GoldLight);
        Label(card, "WINNING NUMBERS", 34, 0, 218, 600, 44, Color.White);
        At(card, look.WinningBack, 0, 350, 660, 190);
        int[] winning = { 17, 42, 8 };
        for (var i = 0; i < 3; i++)
        {
            At(card, CardArt.WinningNumber, (i - 1) * 200, 350);
            Label(card, winning[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 58, (i - 1) * 200, 352, 100, 70, Palette.Ink, outline: false);
        }
        // Added after the numbers, so the foil covers them and the rubbed path lets them show.
        // Stroke points count from the foil's centre: -330 is the left edge of a foil 660 wide.
        Scratch(card, look.WinningFront, 0, 350, 660, 190, (-330, 40), (40, -40), (80, 30), (140, -20));
        Label(card, "YOUR NUMBERS", 34, 0, 478, 600, 44, Color.White);
        At(card, look.YourNumbersBack, 0, 700, 660, 420);
        (int Number, string Prize, bool Match)[] own = { (23, "250", false), (42, "125", true), (5, "250", false), (61, "250", false), (17, "125", true), (90, "250", false) };
        // Fills two rows of three: i = 4 gives column 1 and row 1, so x = 0 and y = 802.
        for (var i = 0; i < own.Length; i++)
        {
            var x = (i % 3 - 1) * 210f;
            var y = 598 + (i / 3) * 204f;
            At(card, CardArt.OwnNumber, x, y);
            // The Match flags are written by hand and not worked out from the winning numbers.
            // Here 42 and 17 are marked because both appear there, so change the two lists
            // together.
            if (own[i].Match) At(card, CardArt.Match, x, y + 1);
            Label(card, own[i].Number.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, x, y - 30, 150, 80, Palette.Ink, outline: false);
            Label(card, "<sprite index=1>" + own[i].Prize, 34, x, y + 46, 150, 44, own[i].Match ? Color.FromHex(0xC0143C) : Palette.Plum, outline: false);
        }
        Scratch(card, look.YourNumbersFront, 0, 700, 660, 420, (-330, 210), (-100, -100), (60, 150), (200, -60), (330, 100));
        Label(root, "100 spins left", 40, 0, top + ch + 70, 600, 56, Color.White);
    }

    /// <summary>A scratch foil over a region, rubbed along a path as a finger would.</summary>
    private static void Scratch(Transform parent, SpriteDef cover, float x, float y, float w, float h, params (float X, float Y)[] stroke)
    {
        // Lays the foil in the same box as the region beneath it. The rubbing is left to a Rub
        // component, since the surface is to be erased once it has started and not while the
        // layout is being built.
        var go = new GameObject("Foil", parent);
        go.transform.Place(0.5f, 1, w, h, x, -y, 0.5f, 0.5f);
        var surface = go.AddComponent<ScratchSurface>();
        surface.cover = ArtCatalog.Get(cover);
        go.AddComponent<Rub>().Path = stroke.Select(p => new Vector2(p.X, p.Y)).ToArray();
    }

    /// <summary>Rubs its scratch surface along a path once it has started.</summary>
    private sealed class Rub : Behaviour
    {
        /// <summary>
        /// Set by Scratch right after the component is added. With fewer than two points nothing is
        /// rubbed.
        /// </summary>
        public Vector2[] Path = Array.Empty<Vector2>();

        protected override void Start()
        {
            // Relies on a ScratchSurface on the same object, which Scratch adds before this
            // component.
            var surface = GetComponent<ScratchSurface>()!;
            for (var i = 1; i < Path.Length; i++)
            {
                // Enough steps to keep neighbouring points at most 12 apart, so the dabs join into
                // a line. From (-330, 40) to (40, -40) is about 378.6, which gives 31 + 1 = 32
                // steps. The added 1 also keeps the division below from being by zero when two
                // points coincide.
                var steps = (int)(Vector2.Distance(Path[i - 1], Path[i]) / 12) + 1;
                for (var k = 0; k <= steps; k++) surface.EraseAt(Vector2.Lerp(Path[i - 1], Path[i], k / (float)steps));
            }
        }
    }

    /// <summary>The prize card list in every state, and the free slots after them.</summary>
    private static void Prizes(Transform root)
    {
        Frame(root, 4);
        Label(root, "PRIZE CARDS", 90, 0, 384, 900, 110, Palette.GoldLight);
        var wallet = At(root, PayoutArt.Row, 0, 494, 900, 100).transform;
        At(wallet, PayoutArt.Wallet, -380, 50, 84, 84);
        Left(wallet, "Wallet: <sprite index=0> 120", 40, -320, 52, 440, 60);
        At(wallet, PayoutArt.Vault, 120, 50, 84, 84);
        Left(wallet, "Vault: 35", 40, 180, 52, 300, 60);

        const float w = 320, h = 450;
        // These words are the cases PrizeCard tests for. The position in the list also picks the
        // card's back and its amount.
        var states = new[] { "claimed", "toclaim", "progress", "reveal", "locked", "empty" };
        for (var i = 0; i < states.Length; i++)
        {
            // Three columns 348 apart leave 28 between cards 320 wide; the second row starts 520
            // lower, so i = 3 goes to x = -348, y = 1330.
            var x = (i % 3 - 1) * 348f;
            var y = 810 + (i / 3) * 520f;
            PrizeCard(root, states[i], i, x, y, w, h);
        }
    }

    /// <summary>
    /// Draws one card in the given state, centred on (x, y). Empty slots, hidden cards and locked
    /// cards return early, so the value plate and amount are drawn for the other states alone. A
    /// word that matches no case gives a plain card with its value.
    /// </summary>
    private static void PrizeCard(Transform root, string state, int index, float x, float y, float w, float h)
    {
        // The art's measures refer to a card 384 wide. At w = 320 the scale is 0.833, so the
        // plate's width of 340 becomes about 283.
        var s = w / 384f;
        if (state == "empty")
        {
            var slot = At(root, PrizeCardArt.EmptySlot, x, y, PrizeCardArt.Body.width * s, PrizeCardArt.Body.height * s).transform;
            At(slot, PrizeCardArt.EmptySlotIcon, 0, PrizeCardArt.Body.height * s / 2, 130, 130);
            return;
        }
        // Made before the card so that it shines out from behind it, 30 art units beyond the body
        // on each side.
        if (state is "toclaim" or "reveal") At(root, PrizeCardArt.Glow, x, y - 4 * s, (PrizeCardArt.Body.width + 60) * s, (PrizeCardArt.Body.height + 60) * s);
        // Indexes past the last back reuse that back instead of running off the array.
        var back = ScreenArt.LuckyBacks[Math.Min(index, ScreenArt.LuckyBacks.Length - 1)];
        var card = At(root, back, x, y, w, h).transform;
        switch (state)
        {
            case "reveal":
                At(card, PrizeCardArt.Reveal, 0, h * 0.42f, 180, 180);
                At(card, PrizeCardArt.Ribbon, 0, h * 0.8f, w + 20, 100);
                Label(card, "TAP TO REVEAL", 34, 0, h * 0.8f - 10, w - 60, 50);
                return;
            case "locked":
                // Centred on the body's middle rather than the card's, since the body is a
                // rectangle of its own within the card art.
                At(card, PrizeCardArt.Veil, 0, (PrizeCardArt.Body.y + PrizeCardArt.Body.height / 2) * s, PrizeCardArt.Body.width * s, PrizeCardArt.Body.height * s);
                At(card, PrizeCardArt.Lock, 0, h * 0.44f, 130, 154);
                return;
        }
        At(card, PrizeCardArt.ValuePlate, 0, h * 0.42f, 340 * s, 196 * s);
        Label(card, index == 0 ? "$ 1.00" : "$ 5.00", 66, 0, h * 0.42f - 6, 240, 80, Palette.GoldLight);
        Label(card, "TOP PRIZE $25.00", 26, 0, h * 0.62f, w - 40, 36, Palette.GoldLight);
        switch (state)
        {
            case "claimed":
                At(card, PrizeCardArt.Claimed, 0, h * 0.5f, 220, 220);
                break;
            case "toclaim":
                At(card, PrizeCardArt.Ribbon, 0, h * 0.8f, w + 20, 100);
                Label(card, "CLAIM", 44, 0, h * 0.8f - 10, w - 60, 56);
                break;
            case "progress":
                var track = At(card, UiArt.BarTrack, 0, h * 0.76f, w - 60, 56).transform;
                var fill = Img(track, UiArt.BarFillGreen);
                fill.transform.Stretch();
                // Matches the 120 / 1000 in the label below; neither is worked out from the other.
                fill.fillAmount = 0.12f;
                Label(card, "<size=45><sprite index=0></size> 120 / 1000", 30, 0, h * 0.76f, w - 60, 50);
                At(card, PopupArt.VideoBadge, 0, h * 0.87f, 64, 64);
                At(card, PrizeCardArt.InProgress, w / 2 - 44, 50, 90, 90);
                break;
        }
    }

    /// <summary>The rating popup over the main screen, with three and a half stars chosen.</summary>
    private static void Rating(Transform root)
    {
        Frame(root, 2);
        // An image without a sprite, stretched over the root. Coming after Frame, it darkens the
        // header and footer too, and the panel added next stays bright.
        var dim = new GameObject("Dim", root).AddComponent<Image>();
        dim.color = Palette.Night.WithAlpha(0.7f);
        dim.transform.Stretch();
        var panel = At(root, UiArt.PanelLight, 0, 1000, 900, 940).transform;
        At(panel, ProfileArt.Heart, 0, 40, 300, 277);
        Label(panel, "Enjoying SpinVault?", 64, 0, 250, 800, 80, Palette.Plum, outline: false);
        Label(panel, "Tap a star to rate the game.", 40, 0, 330, 800, 56, Palette.Ink, outline: false);
        // Feeds the fill below, so another value shows another score from 0 to 5 without further
        // changes.
        const float rating = 3.5f;
        for (var i = 0; i < 5; i++)
        {
            var x = (i - 2) * 156f;
            // The empty star stays underneath and shows wherever the full one is cut off.
            At(panel, ProfileArt.StarEmpty, x, 470);
            var full = At(panel, ProfileArt.StarFull, x, 470);
            full.type = Image.Type.Filled;
            full.fillMethod = Image.FillMethod.Horizontal;
            // Each star takes its share of the rating: at 3.5, stars 0 to 2 get 1, star 3 gets
            // 0.5, and star 4 would get -0.5 and is held at 0.
            full.fillAmount = Math.Clamp(rating - i, 0, 1);
        }
        var rate = At(panel, UiArt.ButtonGreen, 0, 640, 520, 150).transform;
        Label(rate, "RATE", 60, 0, 70, 400, 80);
        var later = At(panel, UiArt.ButtonGrey, -190, 800, 340, 130).transform;
        Label(later, "Later", 48, 0, 60, 260, 70);
        var never = At(panel, UiArt.ButtonPurple, 190, 800, 340, 130).transform;
        Label(never, "Don't ask", 48, 0, 60, 300, 70);
    }

    /// <summary>The slots minigame strip and the ad-progress ladder beside the main play.</summary>
    private static void Bonus(Transform root)
    {
        Frame(root, 2);
        var strip = At(root, UiArt.PanelDark, 0, 450, 1000, 250).transform;
        Label(strip, "COLLECT 8 TO WIN", 36, -90, 48, 700, 50, Palette.GoldLight);
        var cherry = ArtCatalog.Get(SymbolArt.SpriteName(Game.Data.SymbolType.Cherry));
        for (var i = 0; i < 8; i++)
        {
            // Slots 96 wide at steps of 96 stand edge to edge, with centres from -392 to 280. The
            // first five are filled and carry a symbol.
            var x = -450 + 58 + i * 96f;
            At(strip, i < 5 ? BonusArt.SlotFilled : BonusArt.SlotEmpty, x, 140, 96, 96);
            if (i < 5)
            {
                var symbol = new GameObject("Symbol", strip).AddComponent<Image>();
                symbol.sprite = cherry;
                symbol.transform.Place(0.5f, 1, 72, 72, x, -140, 0.5f, 0.5f);
            }
        }
        At(strip, BonusArt.Chest, 405, 120, 170, 170);
        Label(strip, "<sprite index=1>5000", 34, 405, 212, 200, 44);

        var ladder = At(root, UiArt.PanelDark, 0, 1060, 1000, 860).transform;
        Label(ladder, "BONUS PRIZE", 56, 0, 70, 800, 70, Palette.GoldLight);
        // Shared by the empty and the filled stack, which must coincide: the filled one is cut at
        // 45 percent and the empty one shows in the rest.
        var stackBox = (X: -230f, Y: 420f);
        At(ladder, BonusArt.CoinStackEmpty, stackBox.X, stackBox.Y, 300, 436);
        var filled = At(ladder, BonusArt.CoinStack, stackBox.X, stackBox.Y, 300, 436);
        filled.type = Image.Type.Filled;
        filled.fillMethod = Image.FillMethod.Vertical;
        filled.fillAmount = 0.45f;
        At(ladder, BonusArt.Rail, 250, 420, 48, 470);
        var rail = At(ladder, BonusArt.RailFill, 250, 420, 48, 470);
        rail.fillMethod = Image.FillMethod.Vertical;
        rail.fillAmount = 0.36f;
        string[] percent = { "0%", "+5%", "+10%", "+15%" };
        for (var i = 0; i < 4; i++)
        {
            // Counts upwards from the bottom: step 0 is at 620 and step 3 at 170, close to the two
            // ends of the rail, which runs from 185 to 655.
            var y = 620 - i * 150f;
            var step = i switch { 0 => BonusArt.StepDone, 3 => BonusArt.StepCoin, _ => BonusArt.StepAd };
            At(ladder, step, 250, y, 120, 120);
            // The ring goes round step 1, the current one. The gold text below covers the steps up
            // to it, so moving the ring means changing that test as well.
            if (i == 1) At(ladder, BonusArt.StepCurrent, 250, y, 160, 160);
            Label(ladder, percent[i], 44, 390, y, 160, 60, i <= 1 ? Palette.GoldLight : Color.White);
        }
        var watch = At(ladder, UiArt.ButtonGreen, 0, 760, 560, 140).transform;
        At(watch, PopupArt.VideoBadge, -190, 64, 84, 84);
        Label(watch, "Watch 2/3 <sprite index=2>", 50, 40, 64, 400, 70);

        var soon = At(root, UiArt.PanelGlass, 0, 1590, 1000, 180).transform;
        At(soon, BonusArt.ComeBackSoon, -360, 90, 150, 150);
        Label(soon, "Come back soon!", 56, 40, 70, 600, 70, Palette.GoldLight);
        At(soon, PopupArt.Timer, -80, 136, 52, 52);
        Left(soon, "3h 59m remaining...", 34, -44, 136, 420, 44, Palette.Lilac, outline: false);
    }

    /// <summary>Three small popups: the wait before a video, the connection error, the welcome bonus.</summary>
    private static void Popups(Transform root)
    {
        // There is no Frame here: the three popups take up the whole height. Their panels cover 70
        // to 590, 620 to 1240 and 1340 to 1900, so a taller one would run into its neighbour or
        // off the canvas.
        var dim = new GameObject("Dim", root).AddComponent<Image>();
        dim.color = Palette.Night.WithAlpha(0.55f);
        dim.transform.Stretch();

        var wait = At(root, UiArt.PanelLight, 0, 330, 860, 520).transform;
        At(wait, PopupArt.WaitForVideo, 0, 170);
        // The sentence is too long for one line at this size, so it wraps within the 760-wide box.
        Label(wait, "Please wait for the ad to be loaded...", 44, 0, 380, 760, 120, Palette.Ink, outline: false).enableWordWrapping = true;

        var error = At(root, UiArt.PanelLight, 0, 930, 860, 620).transform;
        Label(error, "Connection Error", 60, 0, 80, 760, 80, Palette.Plum, outline: false);
        At(error, PopupArt.ConnectionError, 0, 250, 200, 200);
        Label(error, "Cannot show an ad at this moment. Try again later", 40, 0, 430, 720, 110, Palette.Ink, outline: false).enableWordWrapping = true;
        var ok = At(error, UiArt.ButtonGreen, 0, 540, 300, 120).transform;
        Label(ok, "OK", 52, 0, 54, 200, 70);

        Label(root, "WELCOME BONUS!", 88, 0, 1300, 1000, 110, Palette.GoldLight);
        var bonus = At(root, UiArt.PanelDark, 0, 1620, 860, 560).transform;
        At(bonus, BonusArt.WelcomeGift, 0, 170, 300, 300);
        Label(bonus, "<sprite index=0> 1.00", 72, 0, 350, 500, 90);
        var collect = At(bonus, UiArt.ButtonGreen, 0, 470, 400, 130).transform;
        Label(collect, "COLLECT", 54, 0, 58, 320, 70);
    }

    /// <summary>The offerwall onboarding popup: step one claimed, step two to do, step three still closed.</summary>
    private static void Onboarding(Transform root)
    {
        var dim = new GameObject("Dim", root).AddComponent<Image>();
        dim.color = Palette.Night.WithAlpha(0.55f);
        dim.transform.Stretch();
        var panel = At(root, UiArt.PanelDark, 0, 960, 1000, 1560).transform;
        Label(panel, "PLAY & EARN", 80, 0, 100, 800, 100, Palette.GoldLight);
        Label(panel, "Three steps to your welcome bonus", 40, 0, 184, 860, 56, Palette.Lilac, outline: false);
        (string Title, string Text, int State)[] steps =
        {
            ("1. Allow access", "Let the offerwall see which games you play.", 2),
            ("2. Play a game", "Open the offerwall and play any game.", 1),
            ("3. Claim the bonus", "Collect your vouchers into the wallet.", 0),
        };
        for (var i = 0; i < 3; i++)
        {
            // Rows 340 high at steps of 380 leave 40 between them. The third ends at 1350 in the
            // panel, and the button under it starts at 1380.
            var y = 420 + i * 380f;
            var row = At(panel, PayoutArt.Row, 0, y, 920, 340);
            var t = row.transform;
            var group = row.gameObject.AddComponent<CanvasGroup>();
            // Set on the group and not on the images, so a closed step fades as a whole, with its
            // picture, texts and button.
            group.alpha = steps[i].State == 0 ? 0.5f : 1f;
            At(t, PopupArt.OnboardingSteps[i], -330, 170, 210, 210);
            Left(t, steps[i].Title, 46, -200, 90, 440, 60, Color.White);
            var text = Label(t, steps[i].Text, 32, 0, 170, 420, 100, Palette.Lilac, outline: false, align: TextAnchor.UpperLeft);
            // Label centred the box; this puts its top-left corner at (-200, 150), so the wrapped
            // lines start under the title's left edge and run downwards.
            text.transform.Place(0.5f, 1, 420, 100, -200, -150, 0, 1);
            text.enableWordWrapping = true;
            Left(t, "<sprite index=0> 5", 44, -200, 270, 200, 60, Palette.GoldLight);
            switch (steps[i].State)
            {
                // State 2 is claimed and gets a tick, state 1 is to do and gets the open button
                // with the hand, and anything else is closed and gets a grey button.
                case 2:
                    At(t, PopupArt.Check, 330, 250, 100, 100);
                    break;
                case 1:
                    var open = At(t, UiArt.ButtonGreen, 300, 262, 240, 110).transform;
                    Label(open, "OPEN", 44, 0, 50, 180, 60);
                    // Added after the button so that the hand lies over its corner.
                    var hand = At(t, TutorialArt.Hand, 380, 330, 126, 154).transform;
                    hand.localEulerAngles = new Vector3(0, 0, 20);
                    break;
                default:
                    var claim = At(t, UiArt.ButtonGrey, 300, 262, 240, 110).transform;
                    Label(claim, "CLAIM", 44, 0, 50, 180, 60);
                    break;
            }
        }
        var close = At(panel, UiArt.ButtonPurple, 0, 1440, 340, 120).transform;
        Label(close, "Later", 48, 0, 54, 260, 60);
    }

    /// <summary>The profile screen with its choices, and the settings rows under it.</summary>
    private static void Profile(Transform root)
    {
        Frame(root, 5);
        At(root, ProfileArt.Avatar, 0, 480);
        Label(root, "Player 4711", 60, 0, 650, 700, 80, Palette.GoldLight);
        Row(root, 760, ProfileArt.Age, "Age: 27", null);
        var gender = At(root, PayoutArt.Row, 0, 900, 960, 140).transform;
        Left(gender, "Gender", 44, -440, 70, 300, 60);
        var male = At(gender, ProfileArt.GenderMale, 120, 70, 130, 130).transform;
        // Scaled after placing, which keeps the centre where it is: the two pictures share a size
        // of 130 but show at 143 and 117, so that one stands out.
        male.localScale = new Vector3(1.1f, 1.1f, 1);
        At(gender, ProfileArt.GenderFemale, 300, 70, 130, 130).transform.localScale = new Vector3(0.9f, 0.9f, 1);
        Row(root, 1040, null, "Name: Alex", null);
        Row(root, 1160, null, "alex@example.com", null);
        Label(root, "SETTINGS", 48, 0, 1290, 600, 60, Palette.Lilac);
        Row(root, 1390, ProfileArt.SoundOn, "Sound is ON", ProfileArt.SwitchOn);
        Row(root, 1510, ProfileArt.Mail, "Contact us", null);
        // The last row ends at 1685 and the footer begins at 1694, so another row would not fit
        // below it.
        Row(root, 1630, ProfileArt.Legal, "Terms of Service", null);
    }

    /// <summary>
    /// One line of the profile, centred on y. Without an icon the text starts at -430 instead of
    /// -340 and takes up the icon's room; without right-hand art that end stays bare.
    /// </summary>
    private static void Row(Transform root, float y, SpriteDef? icon, string text, SpriteDef? right)
    {
        var row = At(root, PayoutArt.Row, 0, y, 960, 110).transform;
        if (icon is not null) At(row, icon, -410, 55, 88, 88);
        Left(row, text, 42, icon is null ? -430 : -340, 55, 560, 60);
        if (right is not null) At(row, right, 370, 55, 160, 88);
    }

    /// <summary>The first card of the tutorial: the screen dimmed round the winning numbers, the hand showing the rub.</summary>
    private static void Tutorial(Transform root)
    {
        // Builds the whole card screen, header and footer included, and lays the tutorial over it.
        Card(root);
        // The spotlight over the winning numbers (card at top 400, area centred 350 into it), the shade round it.
        const float x = 0, y = 750, w = 660 + 2 * TutorialArt.SpotlightMargin, h = 190 + 2 * TutorialArt.SpotlightMargin;
        At(root, TutorialArt.Spotlight, x, y, w, h);
        // The four shades meet at the spotlight's edges without overlapping, so no strip is
        // darkened twice. Top and bottom take the full width; the sides are (1080 - w) / 2 wide,
        // which adds up to 1080 with the spotlight. This holds as long as the spotlight is
        // centred, with x = 0.
        Shade(root, 0, 0, 1080, y - h / 2);
        Shade(root, 0, y + h / 2, 1080, 1920 - (y + h / 2));
        Shade(root, 0, y - h / 2, (1080 - w) / 2, h);
        Shade(root, (1080 + w) / 2, y - h / 2, (1080 - w) / 2, h);
        // The hand below repeats the point (140, 760). Its centre is shifted by half its size less
        // the fingertip's place in the art, so move both together.
        At(root, TutorialArt.Ripple, 140, 760);
        // The fingertip on the ripple's centre.
        At(root, TutorialArt.Hand, 140 + TutorialArt.Hand.Width / 2f - TutorialArt.Fingertip.X, 760 + TutorialArt.Hand.Height / 2f - TutorialArt.Fingertip.Y);
        var bubble = At(root, UiArt.PanelLight, 0, 1140, 860, 260).transform;
        var t = Label(bubble, "Rub the foil to see the winning numbers!", 48, 0, 130, 740, 150, Palette.Ink, outline: false);
        t.enableWordWrapping = true;
    }

    /// <summary>A shaded box given by its top-left corner and size (y down).</summary>
    private static void Shade(Transform root, float left, float top, float w, float h)
    {
        // Without a sprite this is a plain coloured box. Anchor and pivot are both top left,
        // unlike in At, so the numbers can be read as screen edges.
        var img = new GameObject("Shade", root).AddComponent<Image>();
        img.color = TutorialArt.Shade;
        img.transform.Place(0, 1, w, h, left, -top, 0, 1);
    }

    /// <summary>The payout status screen and the wallet's transactions.</summary>
    private static void Status(Transform root)
    {
        Frame(root, 3);
        Label(root, "PAYOUT STATUS", 84, 0, 384, 900, 100, Palette.GoldLight);
        (string Value, SpriteDef Chip, string Status)[] payouts =
        {
            ("$ 5.00", PayoutArt.Pending, "pending"), ("$ 1.00", PayoutArt.Processing, "processing"), ("$ 1.00", PayoutArt.Completed, "completed"),
        };
        for (var i = 0; i < payouts.Length; i++)
        {
            // Rows 124 high at steps of 140, with centres at 510, 650 and 790. What goes into a
            // row is measured from the row's own top centre.
            var row = At(root, PayoutArt.Row, 0, 510 + i * 140f, 960, 124).transform;
            At(row, PayoutArt.Payout, -410, 62, 88, 88);
            Left(row, payouts[i].Value, 52, -350, 62, 240, 70);
            var chip = At(row, payouts[i].Chip, 230, 62, 420, 84).transform;
            Left(chip, "Status - " + payouts[i].Status, 34, -124, 40, 320, 50);
        }
        Label(root, "TRANSACTIONS", 64, 0, 1000, 900, 80, Palette.GoldLight);
        (SpriteDef Icon, string What, string Amount)[] entries =
        {
            (PayoutArt.Credit, "Welcome bonus", "+100"), (PayoutArt.Credit, "Lucky wheel", "+2"), (PayoutArt.Debit, "Payout", "-1000"), (PayoutArt.Credit, "Offerwall", "+35"),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            // The fourth row is centred on 1510 and ends at 1568, which leaves 126 above the
            // footer.
            var row = At(root, PayoutArt.Row, 0, 1120 + i * 130f, 960, 116).transform;
            At(row, entries[i].Icon, -410, 58, 80, 80);
            Left(row, entries[i].What, 42, -350, 58, 460, 60);
            // The first character of the amount chooses the colour, so the text must not be empty
            // and a debit must begin with '-'. The second placing sets the pivot on the right
            // edge, so the amounts end in line at 430 whatever their length.
            Label(row, "<sprite index=0> " + entries[i].Amount, 44, 0, 58, 300, 60, entries[i].Amount[0] == '-' ? Palette.Red : Palette.Green, align: TextAnchor.MiddleRight).transform.Place(0.5f, 1, 300, 60, 430, -58, 1, 0.5f);
        }
    }
}
