/*
 * Builds sprites for the main screen and several others from vector shapes, each SpriteDef joining
 * a name and a canvas size to a painter. RegisterAll passes the single sprites and then the card
 * backs to ArtCatalog. Painters work from back to front, commonly shadow, metal rim, face and
 * details, so moving a call changes what is hidden. Most coordinates are fixed numbers suited to
 * the declared canvas size, so a size change needs the matching painter checked. Rotated parts are
 * drawn round a translated origin between Save and Restore, and the tab glyphs and the voucher
 * also use an erasing paint to cut holes.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The main screen's own art: footer tab glyphs, the hold ring of the spin button, the round info
/// button, the out-of-spins clock, the backs of lucky prize cards, and the illustrations of the
/// screens that open later (wheel, voucher, status board, prize card, profile).
/// </summary>
public static class ScreenArt
{
    public static readonly SpriteDef TabRegular = new("hud.tab.regular", 200, 200, TabRegularPaint, new Vector4(70));
    public static readonly SpriteDef TabSlots = new("tab.slots", 128, 128, SlotsGlyph);
    public static readonly SpriteDef TabWheel = new("tab.wheel", 128, 128, WheelGlyph);
    public static readonly SpriteDef Ring = new("ring", 256, 256, RingPaint);
    public static readonly SpriteDef InfoButton = new("button.info", 128, 128, InfoPaint);
    /// <summary>
    /// The plain button is the bare face that InfoPaint also starts from, so a change to RoundFace
    /// shows in both.
    /// </summary>
    public static readonly SpriteDef RoundButton = new("button.round", 128, 128, p => RoundFace(p));
    public static readonly SpriteDef Clock = new("illustration.clock", 320, 320, ClockPaint);
    public static readonly SpriteDef Wheel = new("illustration.wheel", 512, 512, WheelPaint);
    public static readonly SpriteDef WheelPointer = new("illustration.wheel.pointer", 96, 128, PointerPaint);
    public static readonly SpriteDef Voucher = new("illustration.voucher", 480, 300, VoucherPaint);
    public static readonly SpriteDef Board = new("illustration.status", 360, 440, BoardPaint);
    public static readonly SpriteDef Avatar = new("illustration.avatar", 360, 360, AvatarPaint);
    public static readonly SpriteDef Ribbon = new("ribbon", 420, 110, RibbonPaint, new Vector4(90, 0, 90, 0));
    public static readonly SpriteDef ReelFrame = new("machine.window", 200, 200, ReelFramePaint, new Vector4(70));

    /// <summary>Backs of lucky prize cards, from the least to the most valuable.</summary>
    public static readonly SpriteDef[] LuckyBacks =
    {
        new("card.lucky.0.bronze", 256, 360, p => CardBack(p, 0xE9A46A, 0x9A5522, 0x5E2E0E, 1)),
        new("card.lucky.1.silver", 256, 360, p => CardBack(p, 0xF2F5FF, 0xA6B0C8, 0x58607A, 2)),
        new("card.lucky.2.gold", 256, 360, p => CardBack(p, 0xFFF1A8, 0xFFB81F, 0x9A5A00, 3)),
        new("card.lucky.3.diamond", 256, 360, p => CardBack(p, 0xC9FBFF, 0x2EE6FF, 0x1C4DB8, 4)),
    };

    public static void RegisterAll()
    {
        foreach (var d in new[] { TabRegular, TabSlots, TabWheel, Ring, InfoButton, RoundButton, Clock, Wheel, WheelPointer, Voucher, Board, Avatar, Ribbon, ReelFrame }) ArtCatalog.Register(d);
        // The card backs are held in an array and not in single fields, so they need a pass of
        // their own; a back added to the array is registered without a change here.
        foreach (var d in LuckyBacks) ArtCatalog.Register(d);
    }

    private static Paint White => Paint.Solid(Color.White);
    /// <summary>
    /// Cuts away what has already been painted. It must follow the shape it cuts and come before
    /// anything that should appear inside the hole.
    /// </summary>
    private static Paint Erase => Paint.Solid(Color.Black) with { Blend = BlendMode.Erase };

    private static void TabRegularPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(14, 14, w - 28, h - 28, 46), Paint.Solid(Color.White.WithAlpha(0.06f)));
        // The outline is 2 wide and its path is inset by 1 more than the fill, so it stays within
        // the fill's edge.
        p.Stroke(PaintPath.RoundRect(15, 15, w - 30, h - 30, 45), Paint.Solid(Color.White.WithAlpha(0.08f)), 2);
    }

    private static void SlotsGlyph(IPaintCanvas p)
    {
        p.Fill(PaintPath.RoundRect(10, 26, 108, 80, 16), White);
        // Cuts three windows through the cabinet, 26 wide and 31 apart, from x = 20 to 108. That
        // leaves a margin of 10 on either side of a body that spans 10 to 118.
        for (var i = 0; i < 3; i++) p.Fill(PaintPath.RoundRect(20 + i * 31, 36, 26, 60, 7), Erase);
        // The digits go in after the cut, or the erasing would remove them. Their x positions 33,
        // 64 and 95 are the middles of the windows.
        for (var i = 0; i < 3; i++) p.DrawText("7", 33 + i * 31, 67, 36, White);
        p.Fill(PaintPath.RoundRect(34, 108, 60, 10, 5), White);
        p.Fill(PaintPath.Circle(64, 16, 9), White);
    }

    private static void WheelGlyph(IPaintCanvas p)
    {
        p.Fill(PaintPath.Circle(64, 66, 54), White);
        // Erasing a disc of 44 from one of 54 leaves a rim 10 wide, with an empty middle for the
        // spokes.
        p.Fill(PaintPath.Circle(64, 66, 44), Erase);
        for (var i = 0; i < 8; i++)
        {
            p.Save();
            p.Translate(64, 66);
            p.Rotate(i * 45);
            // Each spoke is a wedge with its point at the centre and its wide end, 18 across,
            // close to the rim. The cleared gaps between the wedges make the segments visible in a
            // single colour.
            p.Fill(new PaintPath().MoveTo(0, 0).LineTo(-9, -42).LineTo(9, -42).Close(), White);
            p.Restore();
        }
        p.Fill(PaintPath.Circle(64, 66, 10), White);
        // The pointer's tip is at y = 22, which is the rim's inner edge at the top (66 - 44), so
        // it crosses the whole rim.
        p.Fill(new PaintPath().MoveTo(52, 2).LineTo(76, 2).LineTo(64, 22).Close(), White);
    }

    private static void RingPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        // The glow is wider than the ring above it, 14 against 10, and blurred, so it shows on
        // both sides of the line. The radius of c - 14 leaves room for it on the canvas.
        p.Stroke(PaintPath.Circle(c, c, c - 14), Paint.Shadow(Color.White.WithAlpha(0.8f), 8), 14);
        p.Stroke(PaintPath.Circle(c, c, c - 14), White, 10);
    }

    /// <summary>
    /// Draws a shadow set 4 lower, a gold disc and a purple disc 10 smaller in radius, which leaves
    /// the gold as a rim. The light strip near the top is the gloss.
    /// </summary>
    private static void RoundFace(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c + 4, c - 6), Paint.Shadow(Color.Black.WithAlpha(0.5f), 6));
        p.Fill(PaintPath.Circle(c, c, c - 6), Paint.Linear(new Vector2(0, 6), new Vector2(0, p.Height - 6), Palette.GoldLight, Palette.Gold, Palette.GoldDark));
        p.Fill(PaintPath.Circle(c, c, c - 16), Paint.Linear(new Vector2(0, 16), new Vector2(0, p.Height - 16), Color.FromHex(0x8A4DFF), Color.FromHex(0x3A0F8A)));
        p.Fill(PaintPath.RoundRect(c - 30, 24, 60, 18, 9), Paint.Solid(Color.White.WithAlpha(0.22f)));
    }

    private static void InfoPaint(IPaintCanvas p)
    {
        RoundFace(p);
        // A small bar chart: the odds.
        for (var i = 0; i < 3; i++)
        {
            // The bars are 18, 30 and 42 high. Taking the height from 88 for the top edge keeps
            // their feet level, just above the base line at 90.
            var bh = 18 + i * 12;
            p.Fill(PaintPath.RoundRect(38 + i * 19, 88 - bh, 14, bh, 4), Paint.Solid(Palette.GoldLight));
        }
        p.Fill(PaintPath.RoundRect(34, 90, 60, 5, 2.5f), Paint.Solid(Palette.GoldLight));
    }

    private static void ClockPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c + 10, c - 14), Paint.Shadow(Color.Black.WithAlpha(0.55f), 16));
        p.Fill(PaintPath.Circle(c, c, c - 14), Paint.Linear(new Vector2(0, 14), new Vector2(0, p.Height - 14), Palette.GoldLight, Palette.Gold, Palette.GoldDark));
        p.Fill(PaintPath.Circle(c, c, c - 34), Paint.Linear(new Vector2(0, 34), new Vector2(0, p.Height - 34), Color.White, Color.FromHex(0xE7DDFF)));
        // Draws twelve marks, 30 degrees apart, from 110 out of the centre inwards. Every third
        // one is longer and darker, which picks out the quarter hours.
        for (var i = 0; i < 12; i++)
        {
            p.Save();
            p.Translate(c, c);
            p.Rotate(i * 30);
            p.Fill(PaintPath.RoundRect(-4, -(c - 50), 8, i % 3 == 0 ? 26 : 14, 4), Paint.Solid(Palette.Ink.WithAlpha(i % 3 == 0 ? 0.9f : 0.5f)));
            p.Restore();
        }
        p.Save();
        p.Translate(c, c);
        p.Rotate(-60);
        // The hand reaches 70 out and runs 8 past the pivot on the other side, where the centre
        // cap of radius 14 hides its end.
        p.Fill(PaintPath.RoundRect(-7, -70, 14, 78, 7), Paint.Solid(Palette.Ink));
        // Rotations add up within one Save, so 150 after -60 puts the long hand at 90 degrees, not
        // at 150.
        p.Rotate(150);
        p.Fill(PaintPath.RoundRect(-5, -100, 10, 108, 5), Paint.Solid(Palette.Magenta));
        p.Restore();
        // The cap is drawn after Restore and over both hands, covering the place where they cross.
        p.Fill(PaintPath.Circle(c, c, 14), Paint.Solid(Palette.Ink));
        // A shine across the glass.
        p.Fill(new PaintPath().AddArc(54, 54, p.Width - 108, p.Height - 108, 200, 70), Paint.Solid(Color.White.WithAlpha(0.0f)));
        // The arc has a radius of 102 on this canvas, well inside the face's 126, so the shine
        // stays clear of the gold rim.
        p.Stroke(new PaintPath().AddArc(58, 58, p.Width - 116, p.Height - 116, 205, 60), Paint.Solid(Color.White.WithAlpha(0.8f)), 8);
    }

    /// <summary>
    /// One colour for each wheel segment. WheelPaint indexes this up to 7, so a shorter array would
    /// throw. It is initialised after the sprite fields above, so a painter run during their
    /// initialisation would still find it null.
    /// </summary>
    private static readonly uint[] WheelColours = { 0xFF3D8B, 0xFFC83D, 0x3C8CFF, 0x34D07A, 0xB04DFF, 0xFF8A1E, 0x2EE6FF, 0xFF4D5E };

    private static void WheelPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        var r = c - 20;
        p.Fill(PaintPath.Circle(c, c + 12, r), Paint.Shadow(Color.Black.WithAlpha(0.6f), 20));
        p.Fill(PaintPath.Circle(c, c, r), Paint.Linear(new Vector2(0, 20), new Vector2(0, p.Height - 20), Palette.GoldLight, Palette.Gold, Palette.GoldDark));
        // The coloured part ends 24 inside the gold disc, which leaves the rim for the bulbs: on a
        // 512 canvas r is 236 and inner is 212.
        var inner = r - 24;
        for (var i = 0; i < 8; i++)
        {
            var col = Color.FromHex(WheelColours[i]);
            var path = new PaintPath().MoveTo(c, c);
            // The curved edge is made of 12 straight pieces of 3.75 degrees. The loop includes
            // both ends, so a segment's last point has the same angle as the next one's first and
            // no gap opens between them.
            const int steps = 12;
            for (var s = 0; s <= steps; s++)
            {
                // Subtracting 90 moves the zero angle to the top of the wheel. Segment 0 therefore
                // runs from -90 to -45 degrees, and the division by 180 turns degrees into the
                // radians that MathF expects.
                var a = (i * 45 + s * 45f / steps - 90) * MathF.PI / 180;
                path.LineTo(c + inner * MathF.Cos(a), c + inner * MathF.Sin(a));
            }
            path.Close();
            p.Fill(path, Paint.Radial(new Vector2(c, c), inner, Palette.Lighten(col, 0.35f), col, Palette.Darken(col, 0.2f)));
        }
        for (var i = 0; i < 8; i++)
        {
            p.Save();
            p.Translate(c, c);
            p.Rotate(i * 45);
            // The dividers lie on multiples of 45 degrees, where two segments meet, so they cover
            // the joints and have to be drawn after the segments.
            p.Fill(PaintPath.RoundRect(-3, -inner, 6, inner, 3), Paint.Solid(Color.White.WithAlpha(0.85f)));
            p.Restore();
        }
        // Coins and stars on the segments.
        for (var i = 0; i < 8; i++)
        {
            p.Save();
            p.Translate(c, c);
            // The extra 22.5 is half a segment and brings the picture to its middle. Even segments
            // get a coin and odd ones a star, at about 144 from the centre.
            p.Rotate(i * 45 + 22.5f);
            if (i % 2 == 0) IconArt.CoinShape(p, 0, -inner * 0.68f, 30);
            else p.Fill(new PaintPath().AddStar(0, -inner * 0.68f, 30, 13, 5), Paint.Solid(Color.White));
            p.Restore();
        }
        // Bulbs round the rim.
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8;
            // The bulbs sit at r - 12, the middle of the 24 wide rim, and 16 of them makes one
            // every 22.5 degrees.
            var bx = c + (r - 12) * MathF.Cos(a);
            var by = c + (r - 12) * MathF.Sin(a);
            p.Fill(PaintPath.Circle(bx, by, 7), Paint.Radial(new Vector2(bx, by), 7, Color.White, Color.FromHex(0xFFF2C0)));
        }
        // The hub comes last to hide the centre, where the segments' points and the dividers run
        // together.
        p.Fill(PaintPath.Circle(c, c, 46), Paint.Shadow(Color.Black.WithAlpha(0.4f), 8));
        p.Fill(PaintPath.Circle(c, c, 42), Paint.Linear(new Vector2(0, c - 42), new Vector2(0, c + 42), Palette.GoldLight, Palette.GoldDark));
        p.Fill(PaintPath.Circle(c, c, 30), Paint.Linear(new Vector2(0, c - 30), new Vector2(0, c + 30), Color.FromHex(0x8A4DFF), Color.FromHex(0x3A0F8A)));
    }

    private static void PointerPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        // The same triangle is used for shadow, fill and outline, so the three stay in line. It
        // points down, with its tip 8 above the bottom edge.
        var tri = new PaintPath().MoveTo(8, 10).LineTo(w - 8, 10).LineTo(w / 2, h - 8).Close();
        p.Fill(tri, Paint.Shadow(Color.Black.WithAlpha(0.5f), 6));
        p.Fill(tri, Paint.Linear(new Vector2(0, 10), new Vector2(0, h - 8), Color.White, Palette.Red));
        p.Stroke(tri, Paint.Solid(Palette.GoldLight), 5);
    }

    private static void VoucherPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Save();
        // The origin moves to the centre before the tilt, so the voucher turns about its own
        // middle and the coordinates below are measured from there. Turned by 8 degrees, the 400
        // by 210 body spans about 425 by 264 and still fits the 480 by 300 canvas.
        p.Translate(w / 2, h / 2);
        p.Rotate(-8);
        var body = PaintPath.RoundRect(-200, -105, 400, 210, 26);
        p.Fill(PaintPath.RoundRect(-200, -95, 400, 210, 26), Paint.Shadow(Color.Black.WithAlpha(0.55f), 16));
        p.Fill(body, Paint.Linear(new Vector2(0, -105), new Vector2(0, 105), Color.FromHex(0x6CF2A8), Palette.Green, Palette.GreenDark));
        // The two notches are cut after both shadow and body, so the holes go through both. Their
        // centres lie on the body's side edges, which makes them half circles.
        p.Fill(PaintPath.Circle(-200, 0, 28), Erase);
        p.Fill(PaintPath.Circle(200, 0, 28), Erase);
        // Nine dots, 22 apart from -88 to 88, form the perforation beside the stub.
        for (var i = -4; i <= 4; i++) p.Fill(PaintPath.Circle(-110, i * 22, 5), Paint.Solid(Color.White.WithAlpha(0.7f)));
        p.DrawText("$", 40, -6, 150, Paint.Solid(Color.White));
        p.StrokeText("$", 40, -6, 150, Paint.Solid(Palette.GreenDark), 4);
        p.Fill(PaintPath.RoundRect(-80, 66, 230, 14, 7), Paint.Solid(Color.White.WithAlpha(0.55f)));
        p.Restore();
    }

    private static void BoardPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(30, 44, w - 60, h - 64, 30), Paint.Shadow(Color.Black.WithAlpha(0.55f), 16));
        p.Fill(PaintPath.RoundRect(30, 36, w - 60, h - 66, 30), Paint.Linear(new Vector2(0, 36), new Vector2(0, h - 30), Color.FromHex(0xFFB36B), Palette.Orange, Color.FromHex(0xB4530A)));
        p.Fill(PaintPath.RoundRect(54, 70, w - 108, h - 124, 18), Paint.Solid(Palette.Cream));
        // The clip is drawn over both frame and paper. Its lower edge at y = 70 meets the top of
        // the paper.
        p.Fill(PaintPath.RoundRect(w / 2 - 70, 14, 140, 56, 20), Paint.Linear(new Vector2(0, 14), new Vector2(0, 70), Color.FromHex(0xE8E2F5), Color.FromHex(0x9A90B0)));
        // One colour for each row of the loop below; the two counts must stay equal.
        var colours = new[] { Palette.Green, Palette.Gold, Palette.Green, Palette.Lilac };
        for (var i = 0; i < 4; i++)
        {
            var y = 120 + i * 68;
            p.Fill(PaintPath.Circle(96, y, 20), Paint.Solid(colours[i]));
            // The last row keeps a bare lilac dot without a tick, so it looks still open while the
            // others look done.
            if (i != 3)
            {
                p.Stroke(new PaintPath().MoveTo(86, y).LineTo(94, y + 8).LineTo(108, y - 8), Paint.Solid(Color.White), 6);
            }
            // Odd rows are 40 shorter, 90 against 130, so that the lines look like writing and not
            // like a table.
            p.Fill(PaintPath.RoundRect(132, y - 9, w - 230 - (i % 2) * 40, 18, 9), Paint.Solid(Palette.Ink.WithAlpha(0.25f)));
        }
    }

    private static void AvatarPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c + 10, c - 16), Paint.Shadow(Color.Black.WithAlpha(0.55f), 16));
        p.Fill(PaintPath.Circle(c, c, c - 16), Paint.Linear(new Vector2(0, 16), new Vector2(0, p.Height - 16), Palette.GoldLight, Palette.Gold, Palette.GoldDark));
        p.Fill(PaintPath.Circle(c, c, c - 32), Paint.Linear(new Vector2(0, 32), new Vector2(0, p.Height - 32), Color.FromHex(0x6FB0FF), Palette.Blue, Color.FromHex(0x1C4DB8)));
        p.Save();
        // The shoulders' circle reaches far below the blue disc. The clip has the disc's own
        // radius, c - 32, so they end at the inside of the gold rim.
        p.Clip(PaintPath.Circle(c, c, c - 32));
        p.Fill(PaintPath.Circle(c, c - 30, 62), Paint.Solid(Palette.Cream));
        // The top of this circle is at c + 32, the same height as the bottom of the head, so the
        // two just touch. Moving or resizing one opens a gap or makes them overlap.
        p.Fill(PaintPath.Circle(c, c + 150, 118), Paint.Solid(Palette.Cream));
        p.Restore();
        p.Fill(new PaintPath().AddStar(c + 96, c + 96, 40, 17, 5), Paint.Shadow(Color.Black.WithAlpha(0.4f), 6));
        // The star is drawn after the clip is lifted because it lies across the rim. Its shadow is
        // 4 lower.
        p.Fill(new PaintPath().AddStar(c + 96, c + 92, 40, 17, 5), Paint.Linear(new Vector2(0, c + 52), new Vector2(0, c + 132), Palette.GoldLight, Palette.Gold));
    }

    private static void RibbonPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(6, 12, w - 12, h - 20, 22), Paint.Shadow(Color.Black.WithAlpha(0.5f), 10));
        p.Fill(PaintPath.RoundRect(6, 6, w - 12, h - 20, 22), Paint.Linear(new Vector2(0, 6), new Vector2(0, h - 14), Color.FromHex(0xFF7AB6), Palette.Magenta, Color.FromHex(0xA3125A)));
        // The gloss covers 38% of the ribbon's body height, h - 20, and is inset so that the pink
        // edge stays visible round it.
        p.Fill(PaintPath.RoundRect(18, 12, w - 36, (h - 20) * 0.38f, 16), Paint.Solid(Color.White.WithAlpha(0.28f)));
    }

    private static void ReelFramePaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(4, 4, w - 8, h - 8, 40), Paint.Linear(new Vector2(0, 4), new Vector2(0, h - 4), Color.FromHex(0xFFF0A0), Color.FromHex(0xC26A00), Color.FromHex(0xFFD24A)));
        // The inner plate leaves a gold border 12 wide. It is a solid fill and not a hole, so
        // content for the window has to be drawn over this sprite.
        p.Fill(PaintPath.RoundRect(16, 16, w - 32, h - 32, 30), Paint.Solid(Color.FromHex(0x1A0428)));
    }

    /// <summary>A prize card back: a metal frame, a sunburst and stars for its rank.</summary>
    private static void CardBack(IPaintCanvas p, uint light, uint mid, uint dark, int stars)
    {
        float w = p.Width, h = p.Height;
        Color l = Color.FromHex(light), m = Color.FromHex(mid), d = Color.FromHex(dark);
        p.Fill(PaintPath.RoundRect(12, 20, w - 24, h - 28, 28), Paint.Shadow(Color.Black.WithAlpha(0.55f), 14));
        // The gradient runs corner to corner and returns from dark to mid, which gives the frame
        // its metallic sheen. The panel drawn next leaves 16 of it visible on every side.
        p.Fill(PaintPath.RoundRect(12, 12, w - 24, h - 28, 28), Paint.Linear(new Vector2(0, 12), new Vector2(w, h), l, m, d, m));
        p.Fill(PaintPath.RoundRect(28, 28, w - 56, h - 60, 18), Paint.Linear(new Vector2(0, 28), new Vector2(0, h - 32), Palette.Darken(d, 0.2f), Palette.Darken(d, 0.55f)));
        p.Save();
        // The clip is set before the origin moves, as its rectangle is in canvas coordinates. It
        // matches the panel, so the rays do not spill onto the frame.
        p.Clip(PaintPath.RoundRect(28, 28, w - 56, h - 60, 18));
        p.Translate(w / 2, h * 0.42f);
        for (var i = 0; i < 12; i++)
        {
            // The turn adds up from ray to ray without a Save of its own, so twelve steps of 30
            // degrees close the circle. At 260 long the rays pass the panel's farthest corner,
            // about 203 away on a 256 by 360 card.
            p.Rotate(30);
            p.Fill(new PaintPath().MoveTo(0, 0).LineTo(-22, -260).LineTo(22, -260).Close(), Paint.Solid(l.WithAlpha(0.16f)));
        }
        p.Restore();
        p.DrawText("$", w / 2, h * 0.42f, 130, Paint.Linear(new Vector2(0, h * 0.3f), new Vector2(0, h * 0.55f), l, m));
        p.StrokeText("$", w / 2, h * 0.42f, 130, Paint.Solid(d), 4);
        var spacing = 36f;
        // Centres the row for any number of stars by going back half the distance between the
        // first and the last. On a 256 wide card one star sits at x = 128, and four sit at 74,
        // 110, 146 and 182.
        var x0 = w / 2 - (stars - 1) * spacing / 2;
        for (var i = 0; i < stars; i++) p.Fill(new PaintPath().AddStar(x0 + i * spacing, h * 0.75f, 15, 6.5f, 5), Paint.Solid(l));
    }
}
