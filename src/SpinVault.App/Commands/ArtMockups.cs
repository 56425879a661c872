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
    public static readonly IReadOnlyDictionary<string, Action<Transform>> All = new Dictionary<string, Action<Transform>>
    {
        ["wheel"] = Wheel,
    };

    public static void Build(string name)
    {
        if (Text.InlineSprites.Count == 0) Text.InlineSprites = IconArt.InlineSprites();
        var canvas = new GameObject("Mockup");
        canvas.AddComponent<Canvas>();
        Img(canvas.transform, UiArt.BackgroundMain).transform.Stretch();
        All[name](canvas.transform);
    }

    // ------------------------------------------------------------------ pieces

    private static Image Img(Transform parent, SpriteDef def, Color? color = null)
    {
        var go = new GameObject(def.Name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = ArtCatalog.Get(def);
        img.color = color ?? Color.White;
        if (def.Border != Vector4.Zero) img.type = Image.Type.Sliced;
        go.transform.Center(def.Width, def.Height);
        return img;
    }

    /// <summary>An image at its painted size, centred on (x, y) from the parent's top centre (y down, as read off a layout sheet).</summary>
    private static Image At(Transform parent, SpriteDef def, float x, float y, float? w = null, float? h = null, Color? color = null)
    {
        var img = Img(parent, def, color);
        img.transform.Place(0.5f, 1, w ?? def.Width, h ?? def.Height, x, -y, 0.5f, 0.5f);
        return img;
    }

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
            t.outlineWidth = MathF.Max(2, size * 0.06f);
            t.outlineColor = Palette.Ink;
            t.shadowOffset = new Vector2(0, -size * 0.07f);
            t.shadowColor = Color.Black.WithAlpha(0.45f);
        }
        go.transform.Place(0.5f, 1, w, h, x, -y, 0.5f, 0.5f);
        return t;
    }

    /// <summary>The header and footer of the main screen, roughly as the game lays them out.</summary>
    private static void Frame(Transform root, int litTab)
    {
        var header = new GameObject("Header", root).transform;
        header.Place(0.5f, 1, 1080, 314, 0, 0, 0.5f, 1);
        Img(header, HudArt.HeaderBar).transform.Stretch();
        At(header, HudArt.Gear, -468, 74, 96, 96, Palette.Lilac);
        At(header, UiArt.Logo, -210, 74, 330, 104);
        foreach (var (x, amount) in new[] { (170f, "0.00"), (410f, "0") })
        {
            var chip = At(header, HudArt.Chip, x, 74, 230, 88).transform;
            At(chip, IconArt.Icons[0], -69, 44, 78, 78);
            Label(chip, amount, 46, 28, 44, 130, 70, align: TextAnchor.MiddleLeft);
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
        var tabs = new (SpriteDef Icon, string Name)[]
        {
            (ScreenArt.TabWheel, "Wheel"), (HudArt.TabVouchers, "Vouchers"), (ScreenArt.TabSlots, "Slots"),
            (HudArt.TabStatus, "Status"), (HudArt.TabPayouts, "Payouts"), (HudArt.TabProfile, "Profile"),
        };
        for (var i = 0; i < tabs.Length; i++)
        {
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
        disc.Place(0.5f, 1, 10, 10, 0, -cy, 0.5f, 0.5f);
        disc.localEulerAngles = new Vector3(0, 0, 9);
        string[] rewards = { "<sprite index=1>\n100", "<sprite index=0>\n1", "<sprite index=1>\n250", "<sprite index=2>\n1", "<sprite index=1>\n500", "<sprite index=0>\n2", "<sprite index=1>\n1000", "<sprite index=0>\n5" };
        for (var i = 0; i < 8; i++)
        {
            var cell = Img(disc, WheelArt.Cells[i]).transform;
            cell.Place(0.5f, 0.5f, WheelArt.CellWidth, WheelArt.CellHeight, 0, 0, 0.5f, 0);
            cell.localEulerAngles = new Vector3(0, 0, -45 * i);
            if (i == 0)
            {
                var hl = Img(cell, WheelArt.CellHighlight).transform;
                hl.Stretch();
            }
            var t = Label(cell, rewards[i], 64, 0, WheelArt.CellHeight - 250, 190, 170);
            t.transform.Place(0.5f, 0, 190, 170, 0, 250, 0.5f, 0.5f);
            t.lineSpacing = 0.9f;
        }
        At(root, WheelArt.Rim, 0, cy);
        for (var i = 0; i < WheelArt.BulbCount; i++)
        {
            var o = WheelArt.BulbOffset(i);
            At(root, i % 2 == 0 ? WheelArt.BulbLit : WheelArt.BulbDim, o.X, cy - o.Y);
        }
        At(root, WheelArt.Hub, 0, cy);
        At(root, WheelArt.Pointer, 0, cy - 404 + 18);

        var spin = At(root, WheelArt.SpinButton, -180, 1480, 560, 190).transform;
        Label(spin, "Spin 3/3 <sprite index=2>", 60, 0, 84, 480, 110);
        var ad = At(root, WheelArt.AdButton, 300, 1480, 380, 190).transform;
        At(ad, PopupArt.VideoBadge, -110, 84, 96, 96);
        Label(ad, "Free", 58, 40, 84, 220, 110);
        At(root, PopupArt.Timer, -150, 1618, 72, 72);
        Label(root, "Free spins in 3h 59m", 44, 40, 1618, 420, 60, Palette.Lilac, outline: false, align: TextAnchor.MiddleLeft).transform.Place(0.5f, 1, 420, 60, 10, -1618, 0, 0.5f);
        At(root, ScreenArt.InfoButton, 440, 388, 110, 110);
    }
}
