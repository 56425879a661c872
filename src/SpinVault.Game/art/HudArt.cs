/*
 * Paints the bars, tab and chip backgrounds, level badge and small white icons of the game's
 * interface as vector shapes. Each static field ties a name and pixel size to one private paint
 * method, and RegisterAll passes those definitions to ArtCatalog. The paint methods share no
 * state. Within one, later shapes cover or cut earlier ones, so statement order is layer order.
 * The tab icons and gear use fixed coordinates for a 128 px square, while the others measure from
 * the canvas size.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>The header and footer bars, the footer's tab icons, and the currency chips.</summary>
public static class HudArt
{
    public static readonly SpriteDef HeaderBar = new("hud.header", 160, 200, HeaderPaint, new Vector4(60, 60, 60, 60));
    public static readonly SpriteDef FooterBar = new("hud.footer", 160, 200, FooterPaint, new Vector4(60, 60, 60, 60));
    public static readonly SpriteDef TabHighlight = new("hud.tab", 200, 200, TabPaint, new Vector4(70));
    public static readonly SpriteDef Chip = new("hud.chip", 160, 100, ChipPaint, new Vector4(50, 48, 50, 48));
    public static readonly SpriteDef LevelBadge = new("hud.level", 200, 200, LevelBadgePaint);
    public static readonly SpriteDef TabVouchers = new("tab.vouchers", 128, 128, Vouchers);
    public static readonly SpriteDef TabStatus = new("tab.status", 128, 128, Status);
    public static readonly SpriteDef TabPayouts = new("tab.payouts", 128, 128, Payouts);
    public static readonly SpriteDef TabProfile = new("tab.profile", 128, 128, Profile);
    public static readonly SpriteDef Gear = new("icon.gear", 128, 128, GearPaint);

    /// <summary>
    /// The list is written out by hand, so a new SpriteDef field is registered here only once it is
    /// added to this array.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var d in new[] { HeaderBar, FooterBar, TabHighlight, Chip, LevelBadge, TabVouchers, TabStatus, TabPayouts, TabProfile, Gear }) ArtCatalog.Register(d);
    }

    /// <summary>
    /// At a height of 200 the body ends at 184, the gold trim covers its last 6 px (178 to 184) and
    /// the shadow fades out by 200. All three fills rely on the same 16 px shadow strip, so change
    /// it in each.
    /// </summary>
    private static void HeaderPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.Rectangle(0, 0, w, h - 16), Paint.Linear(new Vector2(0, 0), new Vector2(0, h - 16), Color.FromHex(0x3A1178), Color.FromHex(0x220850)));
        p.Fill(PaintPath.Rectangle(0, h - 22, w, 6), Paint.Linear(new Vector2(0, h - 22), new Vector2(0, h - 16), Palette.GoldLight, Palette.GoldDark));
        p.Fill(PaintPath.Rectangle(0, h - 16, w, 16), Paint.Linear(new Vector2(0, h - 16), new Vector2(0, h), Color.Black.WithAlpha(0.45f), Color.Black.WithAlpha(0)));
    }

    /// <summary>
    /// The header's bands in reverse: a shadow that darkens towards the bar (0 to 16), gold trim to
    /// 22, then the body.
    /// </summary>
    private static void FooterPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.Rectangle(0, 0, w, 16), Paint.Linear(new Vector2(0, 0), new Vector2(0, 16), Color.Black.WithAlpha(0), Color.Black.WithAlpha(0.45f)));
        p.Fill(PaintPath.Rectangle(0, 16, w, 6), Paint.Linear(new Vector2(0, 16), new Vector2(0, 22), Palette.GoldLight, Palette.GoldDark));
        p.Fill(PaintPath.Rectangle(0, 22, w, h - 22), Paint.Linear(new Vector2(0, 22), new Vector2(0, h), Color.FromHex(0x2E0D66), Color.FromHex(0x15053A)));
    }

    private static void TabPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(10, 10, w - 20, h - 20, 50), Paint.Linear(new Vector2(0, 10), new Vector2(0, h - 10), Color.FromHex(0x8A4DFF), Color.FromHex(0x4A1AB0)));
        p.Stroke(PaintPath.RoundRect(11, 11, w - 22, h - 22, 49), Paint.Solid(Palette.Gold), 4);
        p.Fill(PaintPath.RoundRect(24, 18, w - 48, (h - 36) * 0.35f, 30), Paint.Solid(Color.White.WithAlpha(0.2f)));
    }

    /// <summary>
    /// A radius of half the height gives fully round ends: at 160 x 100 the fill is 90 tall with
    /// radius 45, the outline 88 tall with 44.
    /// </summary>
    private static void ChipPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(4, 6, w - 8, h - 10, (h - 10) / 2), Paint.Solid(Color.FromHex(0x12042A).WithAlpha(0.75f)));
        p.Stroke(PaintPath.RoundRect(5, 7, w - 10, h - 12, (h - 12) / 2), Paint.Solid(Palette.Lilac.WithAlpha(0.55f)), 3);
    }

    /// <summary>
    /// Centre and radii come from the width alone, so the canvas has to be square. At 200 px the
    /// star's inner radius is 72 and the disc's 62, which keeps at least 10 px of gold visible.
    /// </summary>
    private static void LevelBadgePaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(new PaintPath().AddStar(c, c + 6, c - 6, c * 0.72f, 12), Paint.Shadow(Color.Black.WithAlpha(0.5f), 10));
        p.Fill(new PaintPath().AddStar(c, c, c - 6, c * 0.72f, 12), Paint.Linear(new Vector2(0, 6), new Vector2(0, p.Height - 6), Palette.GoldLight, Palette.Gold, Palette.GoldDark));
        p.Fill(PaintPath.Circle(c, c, c * 0.62f), Paint.Linear(new Vector2(0, c * 0.4f), new Vector2(0, c * 1.6f), Color.FromHex(0x8A4DFF), Color.FromHex(0x3A0F8A)));
        p.Stroke(PaintPath.Circle(c, c, c * 0.62f), Paint.Solid(Color.FromHex(0xFFF0A0)), 4);
    }

    private static Paint White => Paint.Solid(Color.White);

    private static void Vouchers(IPaintCanvas p)
    {
        p.Save();
        p.Translate(64, 64);
        p.Rotate(-10);
        p.Fill(PaintPath.RoundRect(-52, -30, 104, 60, 12), White);
        // Erase removes white already painted, so the cuts must follow the ticket. Circles centred
        // on its side edges leave half-round notches.
        p.Fill(PaintPath.Circle(-52, 0, 10), Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
        p.Fill(PaintPath.Circle(52, 0, 10), Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
        p.DrawText("%", 0, 0, 44, Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
        p.Restore();
    }

    private static void Status(IPaintCanvas p)
    {
        p.Fill(PaintPath.RoundRect(22, 14, 84, 104, 12), White);
        for (var i = 0; i < 3; i++)
        {
            p.Fill(PaintPath.Circle(42, 44 + i * 26, 6), Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
            p.Fill(PaintPath.RoundRect(54, 40 + i * 26, 38, 8, 4), Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
        }
    }

    private static void Payouts(IPaintCanvas p)
    {
        p.Fill(PaintPath.RoundRect(10, 36, 108, 66, 10), White);
        // Cut the hole before drawing the dollar sign, or the erase would remove the sign too.
        p.Fill(PaintPath.Circle(64, 69, 20), Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
        p.DrawText("$", 64, 70, 34, White);
        p.Fill(PaintPath.RoundRect(22, 22, 84, 10, 5), Paint.Solid(Color.White.WithAlpha(0.7f)));
    }

    private static void Profile(IPaintCanvas p)
    {
        p.Fill(PaintPath.Circle(64, 44, 24), White);
        // Sweeping 180 degrees from 180 gives the upper half of an 88 x 80 ellipse, and Close adds
        // the flat base at y 112.
        p.Fill(new PaintPath().AddArc(20, 72, 88, 80, 180, 180).Close(), White);
    }

    private static void GearPaint(IPaintCanvas p)
    {
        var gear = new PaintPath();
        for (var i = 0; i < 8; i++)
        {
            // Saving and restoring per tooth starts each turn from the upright canvas; otherwise
            // the offsets and angles would add up.
            p.Save();
            p.Translate(64, 64);
            p.Rotate(i * 45);
            p.Fill(PaintPath.RoundRect(-11, -58, 22, 30, 5), White);
            p.Restore();
        }
        p.Fill(PaintPath.Circle(64, 64, 38), White);
        p.Fill(PaintPath.Circle(64, 64, 16), Paint.Solid(Color.Black) with { Blend = BlendMode.Erase });
        _ = gear;
    }
}
