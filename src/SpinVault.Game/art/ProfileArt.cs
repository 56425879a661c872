/*
 * Defines sprites as static SpriteDef values, pairing a name and a canvas size with a painter that
 * draws vector shapes on an IPaintCanvas. RegisterAll hands them to ArtCatalog, and the painters
 * keep no state of their own between calls. The round icons go through Glyph, which lays a
 * coloured badge and then calls a symbol painter with the centre and the radius that ArtKit.Badge
 * returned, so symbols are sized as fractions of that radius. Later shapes cover earlier ones, so
 * the order of Fill and Stroke calls is part of each picture. Painters that move or clip the
 * canvas wrap that work in Save and Restore.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The profile and settings screens and the rating popup: the avatar placeholder, the gender and age
/// choices, the sound switch, the options menu's round icons, and the rating stars.
/// </summary>
public static class ProfileArt
{
    public static readonly SpriteDef Avatar = new("profile.avatar", 260, 260, AvatarPaint);
    /// <summary>
    /// One painter serves both gender sprites; the flag picks the badge colour and the symbol.
    /// </summary>
    public static readonly SpriteDef GenderMale = new("profile.gender.male", 170, 170, p => GenderPaint(p, true));
    public static readonly SpriteDef GenderFemale = new("profile.gender.female", 170, 170, p => GenderPaint(p, false));
    public static readonly SpriteDef Age = new("profile.age", 170, 170, AgePaint);
    /// <summary>The sound switch, on and off (the settings' sound button swaps them).</summary>
    public static readonly SpriteDef SwitchOn = new("toggle.on", 200, 110, p => Switch(p, 100, 53, 180, 92, true));
    /// <summary>
    /// Both switch sprites pass the same centre and size, so swapping one for the other moves the
    /// knob but not the track.
    /// </summary>
    public static readonly SpriteDef SwitchOff = new("toggle.off", 200, 110, p => Switch(p, 100, 53, 180, 92, false));
    /// <summary>Round icons of the options menu and the settings rows.</summary>
    public static readonly SpriteDef Settings = new("icon.settings", 112, 112, p => Glyph(p, Palette.Plum, GearGlyph));
    /// <summary>
    /// The face colour here must stay the same as the flap line in MailGlyph, which is drawn in
    /// Palette.Blue to look cut out of the envelope.
    /// </summary>
    public static readonly SpriteDef Mail = new("icon.mail", 112, 112, p => Glyph(p, Palette.Blue, MailGlyph));
    /// <summary>
    /// This hex value is repeated as the ink in LegalGlyph; change both together, or the text lines
    /// stop matching the badge.
    /// </summary>
    public static readonly SpriteDef Legal = new("icon.legal", 112, 112, p => Glyph(p, Color.FromHex(0x13A3A8), LegalGlyph));
    public static readonly SpriteDef Transactions = new("icon.transactions", 112, 112, p => Glyph(p, Palette.Green, ListGlyph));
    /// <summary>
    /// SpeakerGlyph takes one argument more than Glyph's callback allows, so the lambda fixes the
    /// on flag.
    /// </summary>
    public static readonly SpriteDef SoundOn = new("icon.sound.on", 112, 112, p => Glyph(p, Palette.Orange, (q, c, r) => SpeakerGlyph(q, c, r, true)));
    public static readonly SpriteDef SoundOff = new("icon.sound.off", 112, 112, p => Glyph(p, Color.FromHex(0x8A80A0), (q, c, r) => SpeakerGlyph(q, c, r, false)));
    /// <summary>The rating stars: the full star laid over the empty one with a horizontal fill gives the partial stars.</summary>
    public static readonly SpriteDef StarEmpty = new("rate.star.empty", 150, 150, p => StarPaint(p, false));
    /// <summary>
    /// Uses the same canvas size and star outline as StarEmpty, which is what lets the two be laid
    /// over each other.
    /// </summary>
    public static readonly SpriteDef StarFull = new("rate.star.full", 150, 150, p => StarPaint(p, true));
    /// <summary>The rating popup's picture.</summary>
    public static readonly SpriteDef Heart = new("rate.heart", 260, 240, HeartPaint);

    /// <summary>
    /// A new sprite field must also be added to this list, since nothing else here passes it to the
    /// catalog.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var d in new[] { Avatar, GenderMale, GenderFemale, Age, SwitchOn, SwitchOff, Settings, Mail, Legal, Transactions, SoundOn, SoundOff, StarEmpty, StarFull, Heart })
        {
            ArtCatalog.Register(d);
        }
    }

    /// <summary>A switch: a pill track, green with the knob on the right when on, dim with it on the left when off.</summary>
    internal static void Switch(IPaintCanvas p, float cx, float cy, float w, float h, bool on)
    {
        // Half the height serves as the corner radius, which makes the ends full semicircles. With
        // the sizes used above, w 180 and h 92 give r = 46.
        var r = h / 2;
        var track = PaintPath.RoundRect(cx - w / 2, cy - r, w, h, r);
        p.Fill(PaintPath.RoundRect(cx - w / 2, cy - r + h * 0.06f, w, h, r), Paint.Shadow(Palette.Shadow, h * 0.12f));
        p.Fill(track, on
            ? ArtKit.Vertical(cy - r, cy + r, Palette.GreenDark, Palette.Green, Color.FromHex(0x7FF0A8))
            : ArtKit.Vertical(cy - r, cy + r, Color.FromHex(0x1A0840), Color.FromHex(0x3A2A60)));
        // The outline is 3 wide and its path is inset by 1.5, half of that, so its outer edge
        // meets the track's edge without widening it.
        p.Stroke(PaintPath.RoundRect(cx - w / 2 + 1.5f, cy - r + 1.5f, w - 3, h - 3, r - 1.5f), Paint.Solid(on ? Color.FromHex(0x0E6A36) : Palette.Lilac.WithAlpha(0.5f)), 3);
        // A mark for the state, on the side the knob has left.
        var mx = on ? cx - w / 2 + r : cx + w / 2 - r;
        // On draws a short upright bar and off a small ring, so the state can be read without
        // relying on colour.
        if (on) p.Fill(PaintPath.RoundRect(mx - h * 0.04f, cy - h * 0.2f, h * 0.08f, h * 0.4f, h * 0.04f), Paint.Solid(Color.White.WithAlpha(0.9f)));
        else p.Stroke(PaintPath.Circle(mx, cy, h * 0.16f), Paint.Solid(Palette.Lilac.WithAlpha(0.7f)), h * 0.07f);
        // The knob's centre lies one radius in from the end of the track: with cx 100, w 180 and h
        // 92 it is at x = 144 when on and 56 when off. The mark above takes the opposite place.
        var kx = on ? cx + w / 2 - r : cx - w / 2 + r;
        // The knob is 9% of the height smaller in radius than the track, leaving a rim of track
        // round it: 46 - 8.28 = 37.72.
        var kr = r - h * 0.09f;
        p.Fill(PaintPath.Circle(kx, cy + h * 0.05f, kr), Paint.Shadow(Color.Black.WithAlpha(0.45f), h * 0.08f));
        p.Fill(PaintPath.Circle(kx, cy, kr), ArtKit.Vertical(cy - kr, cy + kr, Color.White, Color.FromHex(0xE4DCF5), Color.FromHex(0xB8ACD0)));
        p.Fill(new PaintPath().AddOval(kx - kr * 0.6f, cy - kr * 0.82f, kr * 1.2f, kr * 0.7f), Paint.Solid(Color.White.WithAlpha(0.7f)));
    }

    /// <summary>
    /// Draws the badge first and the symbol over it. The centre is raised by 2, and the symbol
    /// receives the same raised centre; on a 112 canvas that is (56, 54) with an outer radius of
    /// 48.
    /// </summary>
    private static void Glyph(IPaintCanvas p, Color face, Action<IPaintCanvas, Vector2, float> glyph)
    {
        var c = p.Width / 2f;
        var fr = ArtKit.Badge(p, c, c - 2, c - 8, face);
        glyph(p, new Vector2(c, c - 2), fr);
    }

    private static Paint White => Paint.Solid(Color.White);

    /// <summary>
    /// Builds a gear from eight teeth, a disc and a hub. The teeth run from 0.78r to 0.38r from the
    /// centre, so the disc of 0.56r hides their inner ends and joins them into one shape.
    /// </summary>
    private static void GearGlyph(IPaintCanvas p, Vector2 c, float r)
    {
        for (var i = 0; i < 8; i++)
        {
            // Save and Restore isolate each tooth's turn, so i * 45 is measured from the upright
            // canvas and not added to the previous tooth's angle.
            p.Save();
            p.Translate(c.X, c.Y);
            p.Rotate(i * 45);
            p.Fill(PaintPath.RoundRect(-r * 0.17f, -r * 0.78f, r * 0.34f, r * 0.4f, r * 0.07f), White);
            p.Restore();
        }
        p.Fill(PaintPath.Circle(c.X, c.Y, r * 0.56f), White);
        // The hub is painted in the badge's colour and not cut out, so it has to match the face
        // that the Settings sprite passes.
        p.Fill(PaintPath.Circle(c.X, c.Y, r * 0.24f), Paint.Solid(Palette.Plum));
    }

    private static void MailGlyph(IPaintCanvas p, Vector2 c, float r)
    {
        float w = r * 1.3f, h = r * 0.9f, x = c.X - w / 2, y = c.Y - h / 2;
        p.Fill(PaintPath.RoundRect(x, y, w, h, r * 0.12f), White);
        // The flap is an open line from one upper corner down to just below the centre and up to
        // the other. It stays inside the envelope by 0.08r at the sides and 0.1r at the top.
        p.Stroke(new PaintPath().MoveTo(x + r * 0.08f, y + r * 0.1f).LineTo(c.X, c.Y + r * 0.08f).LineTo(x + w - r * 0.08f, y + r * 0.1f), Paint.Solid(Palette.Blue), r * 0.1f);
    }

    private static void LegalGlyph(IPaintCanvas p, Vector2 c, float r)
    {
        // The page is shifted left by 0.06r to balance the seal, which sticks out at its lower
        // right.
        float w = r * 1.0f, h = r * 1.28f, x = c.X - w / 2 - r * 0.06f, y = c.Y - h / 2;
        // The top edge stops at 0.7w and the right edge starts 0.3w down, which cuts the corner at
        // 45 degrees.
        p.Fill(new PaintPath().MoveTo(x, y).LineTo(x + w * 0.7f, y).LineTo(x + w, y + w * 0.3f).LineTo(x + w, y + h).LineTo(x, y + h).Close(), White);
        var ink = Paint.Solid(Color.FromHex(0x13A3A8));
        // The last line is shorter because of the seal: it ends at 0.16w + 0.4w = 0.56w, just
        // where the seal's left extent begins (0.86w - 0.3r, with w equal to r).
        for (var i = 0; i < 3; i++) p.Fill(PaintPath.RoundRect(x + w * 0.16f, y + h * (0.32f + i * 0.17f), w * (i == 2 ? 0.4f : 0.66f), h * 0.07f, h * 0.035f), ink);
        // A seal in the corner.
        p.Fill(new PaintPath().AddStar(x + w * 0.86f, y + h * 0.86f, r * 0.3f, r * 0.22f, 10), Paint.Solid(Palette.Gold));
        p.Fill(PaintPath.Circle(x + w * 0.86f, y + h * 0.86f, r * 0.15f), Paint.Solid(Palette.GoldDark));
    }

    private static void ListGlyph(IPaintCanvas p, Vector2 c, float r)
    {
        // Counts from -1 to 1 so that the middle row falls on the centre and the others 0.42r
        // above and below it.
        for (var i = -1; i <= 1; i++)
        {
            var y = c.Y + i * r * 0.42f;
            p.Fill(PaintPath.Circle(c.X - r * 0.46f, y, r * 0.12f), White);
            p.Fill(PaintPath.RoundRect(c.X - r * 0.24f, y - r * 0.08f, r * 0.8f, r * 0.16f, r * 0.08f), White);
        }
    }

    private static void SpeakerGlyph(IPaintCanvas p, Vector2 c, float r, bool on)
    {
        // The speaker's body is moved left of the centre to leave room on the right for the waves
        // or the cross.
        var x = c.X - r * 0.22f;
        p.Fill(new PaintPath().MoveTo(x - r * 0.44f, c.Y - r * 0.2f).LineTo(x - r * 0.2f, c.Y - r * 0.2f).LineTo(x + r * 0.12f, c.Y - r * 0.5f)
            .LineTo(x + r * 0.12f, c.Y + r * 0.5f).LineTo(x - r * 0.2f, c.Y + r * 0.2f).LineTo(x - r * 0.44f, c.Y + r * 0.2f).Close(), White);
        if (on)
        {
            // Both waves are 90 degree arcs facing right, centred on the cone's mouth at x +
            // 0.12r. Changing that offset means changing it in the cone's outline too.
            foreach (var k in new[] { 0.42f, 0.7f })
            {
                var rr = r * k;
                p.Stroke(new PaintPath().AddArc(x + r * 0.12f - rr, c.Y - rr, 2 * rr, 2 * rr, -45, 90), White, r * 0.12f);
            }
        }
        else
        {
            var cx = x + r * 0.52f;
            var k = r * 0.2f;
            // The second MoveTo lifts the pen, so one path holds the two separate strokes of the
            // cross.
            p.Stroke(new PaintPath().MoveTo(cx - k, c.Y - k).LineTo(cx + k, c.Y + k).MoveTo(cx + k, c.Y - k).LineTo(cx - k, c.Y + k), White, r * 0.12f);
        }
    }

    private static void AvatarPaint(IPaintCanvas p)
    {
        // The centre is 124 on a 260 canvas, up and left of the middle, which leaves room for the
        // small badge at the lower right.
        const float c = 124;
        var fr = ArtKit.Badge(p, c, c, 112, Palette.Blue);
        p.Save();
        // The shoulders' oval reaches down to y = 290, past both the badge and the canvas, so this
        // clip gives them the round lower edge.
        p.Clip(PaintPath.Circle(c, c, fr));
        // Head and shoulders share one gradient set in canvas coordinates, so the shading runs on
        // from one to the other.
        var cream = ArtKit.Vertical(c - 70, c + fr, Palette.Cream, Color.FromHex(0xDCD0F5));
        p.Fill(PaintPath.Circle(c, c - 22, 42), cream);
        p.Fill(new PaintPath().AddOval(c - 76, c + 36, 152, 130), cream);
        // The clip must be lifted before the edit badge is drawn, as that badge extends beyond the
        // circle.
        p.Restore();
        // An edit badge: the picture can be changed.
        var br = ArtKit.Badge(p, 214, 212, 34, Palette.Magenta);
        p.Save();
        p.Translate(214, 212);
        p.Rotate(45);
        // The pencil is drawn upright round the origin and tilted by the rotation above. The body
        // ends at 0.28br and the tip starts at 0.34br, leaving a thin gap between them.
        p.Fill(PaintPath.RoundRect(-br * 0.18f, -br * 0.62f, br * 0.36f, br * 0.9f, br * 0.06f), White);
        p.Fill(new PaintPath().MoveTo(-br * 0.18f, br * 0.34f).LineTo(br * 0.18f, br * 0.34f).LineTo(0, br * 0.66f).Close(), White);
        p.Restore();
    }

    private static void GenderPaint(IPaintCanvas p, bool male)
    {
        const float c = 85;
        var fr = ArtKit.Badge(p, c, c, 76, male ? Palette.Blue : Palette.Magenta);
        var stroke = fr * 0.15f;
        if (male)
        {
            // The ring is pushed down and left so that ring and arrow together look centred on the
            // badge.
            var o = new Vector2(c - fr * 0.12f, c + fr * 0.12f);
            p.Stroke(PaintPath.Circle(o.X, o.Y, fr * 0.38f), White, stroke);
            var a = new Vector2(c + fr * 0.5f, c - fr * 0.5f);
            // The shaft starts on the ring itself: an offset of 0.27 on both axes is about 0.38
            // along the diagonal, the ring's radius.
            p.Stroke(new PaintPath().MoveTo(o.X + fr * 0.27f, o.Y - fr * 0.27f).LineTo(a.X, a.Y), White, stroke);
            p.Stroke(new PaintPath().MoveTo(a.X - fr * 0.34f, a.Y).LineTo(a.X, a.Y).LineTo(a.X, a.Y + fr * 0.34f), White, stroke);
        }
        else
        {
            var o = new Vector2(c, c - fr * 0.16f);
            p.Stroke(PaintPath.Circle(o.X, o.Y, fr * 0.36f), White, stroke);
            p.Stroke(new PaintPath().MoveTo(c, o.Y + fr * 0.36f).LineTo(c, c + fr * 0.72f), White, stroke);
            // The crossbar sits halfway down the stem, which runs from 0.20fr to 0.72fr below the
            // centre, with its middle at 0.46fr.
            p.Stroke(new PaintPath().MoveTo(c - fr * 0.24f, c + fr * 0.46f).LineTo(c + fr * 0.24f, c + fr * 0.46f), White, stroke);
        }
    }

    private static void AgePaint(IPaintCanvas p)
    {
        const float c = 85;
        var fr = ArtKit.Badge(p, c, c, 76, Palette.Orange);
        // A birthday cake with one candle.
        float w = fr * 1.2f, h = fr * 0.62f, x = c - w / 2, y = c + fr * 0.05f;
        p.Fill(PaintPath.RoundRect(x, y, w, h, fr * 0.1f), ArtKit.Vertical(y, y + h, Palette.Cream, Color.FromHex(0xF0D8C0)));
        // The icing's outline starts on the left, follows the cake's top with its rounded corners
        // and stops at the right side, ready for the drips.
        var icing = new PaintPath().MoveTo(x, y + fr * 0.1f).LineTo(x, y + fr * 0.04f).QuadTo(x, y, x + fr * 0.1f, y).LineTo(x + w - fr * 0.1f, y).QuadTo(x + w, y, x + w, y + fr * 0.04f);
        // Counts down because the outline is now at the right edge; the drips have to run back to
        // the left, or the path would cross itself. Even steps hang to 0.26fr and odd ones to
        // 0.16fr, giving long drips at both ends and the middle.
        for (var i = 4; i >= 0; i--)
        {
            var dx = x + w * i / 4f;
            icing.LineTo(dx, y + fr * (i % 2 == 0 ? 0.26f : 0.16f));
        }
        icing.Close();
        p.Fill(icing, Paint.Solid(Color.FromHex(0xFF5AA0)));
        p.Fill(PaintPath.RoundRect(x + w * 0.1f, y + h * 0.62f, w * 0.8f, h * 0.12f, h * 0.06f), Paint.Solid(Color.FromHex(0xFF5AA0).WithAlpha(0.6f)));
        // The candle's foot goes 0.02fr below the cake's top edge, so no gap shows between them.
        p.Fill(PaintPath.RoundRect(c - fr * 0.07f, y - fr * 0.42f, fr * 0.14f, fr * 0.44f, fr * 0.05f), ArtKit.Vertical(y - fr * 0.4f, y, Color.White, Palette.Lilac));
        p.Fill(new PaintPath().AddOval(c - fr * 0.1f, y - fr * 0.72f, fr * 0.2f, fr * 0.3f), Paint.Shadow(Palette.Gold, 6));
        p.Fill(new PaintPath().AddOval(c - fr * 0.08f, y - fr * 0.7f, fr * 0.16f, fr * 0.26f), ArtKit.Vertical(y - fr * 0.7f, y - fr * 0.44f, Color.White, Palette.Gold));
    }

    /// <summary>
    /// Outline shared by both rating stars. The centre lies 0.06 of the outer radius below c: with
    /// c 75 and outer 62 it is at y = 78.72.
    /// </summary>
    private static PaintPath Star(float c, float outer) => new PaintPath().AddStar(c, c + outer * 0.06f, outer, outer * 0.46f, 5);

    private static void StarPaint(IPaintCanvas p, bool full)
    {
        var c = p.Width / 2f;
        const float outer = 62;
        if (full)
        {
            p.Stroke(Star(c, outer), Paint.Shadow(Palette.Gold.WithAlpha(0.75f), 10), 12);
            // The 12 wide stroke comes before the fill, which covers its inner half and leaves a
            // rim of about 6 outside the star.
            p.Stroke(Star(c, outer), Paint.Solid(Color.FromHex(0xA85A00)), 12);
            p.Fill(Star(c, outer), ArtKit.Vertical(c - outer, c + outer, Color.FromHex(0xFFF6B0), Palette.Gold, Palette.Orange));
            p.Save();
            // Limits the pale overlay to the part above c - 2, so the upper half of the star looks
            // glossy.
            p.Clip(PaintPath.Rectangle(0, 0, p.Width, c - 2));
            p.Fill(Star(c, outer), Paint.Solid(Color.White.WithAlpha(0.28f)));
            p.Restore();
            p.Fill(ArtKit.Sparkle(c - 18, c - 16, 9), Paint.Solid(Color.White.WithAlpha(0.9f)));
            return;
        }
        // A mid tone, so the empty star reads on the light popup panels and on the dark screens alike.
        p.Stroke(Star(c, outer), Paint.Solid(Color.FromHex(0x4A3A80)), 12);
        p.Fill(Star(c, outer), ArtKit.Vertical(c - outer, c + outer, Color.FromHex(0x9484C8), Color.FromHex(0x6A58A8)));
        p.Stroke(Star(c, outer - 4), Paint.Solid(Color.White.WithAlpha(0.3f)), 3);
    }

    private static void HeartPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        // Traces the heart from the dip between the lobes, down the left side to the tip and back
        // up the right. The right side's control points mirror the left's about cx. For top 34 and
        // s 200 the dip is at y = 90 and the tip at 214.
        PaintPath Heart(float cx, float top, float s) => new PaintPath().MoveTo(cx, top + s * 0.28f)
            .CubicTo(cx - s * 0.06f, top - s * 0.06f, cx - s * 0.56f, top - s * 0.04f, cx - s * 0.5f, top + s * 0.34f)
            .CubicTo(cx - s * 0.46f, top + s * 0.6f, cx - s * 0.14f, top + s * 0.74f, cx, top + s * 0.9f)
            .CubicTo(cx + s * 0.14f, top + s * 0.74f, cx + s * 0.46f, top + s * 0.6f, cx + s * 0.5f, top + s * 0.34f)
            .CubicTo(cx + s * 0.56f, top - s * 0.04f, cx + s * 0.06f, top - s * 0.06f, cx, top + s * 0.28f).Close();
        // The halo fades to zero alpha at its own radius, so no hard edge shows where the circle
        // ends.
        p.Fill(PaintPath.Circle(w / 2, h / 2, h / 2), Paint.Radial(new Vector2(w / 2, h / 2), h / 2, Palette.Magenta.WithAlpha(0.45f), Palette.Magenta.WithAlpha(0)));
        // The shadow is the same heart set 10 lower, so it shows mainly beneath the one drawn
        // next.
        p.Fill(Heart(w / 2, 44, 200), Paint.Shadow(Palette.Shadow, 14));
        p.Fill(Heart(w / 2, 34, 200), ArtKit.Vertical(30, 220, Color.FromHex(0xFF8CB8), Color.FromHex(0xFF2E6E), Color.FromHex(0xB0083A)));
        p.Stroke(Heart(w / 2, 34, 200), Paint.Solid(Color.FromHex(0x8A0630)), 4);
        p.Fill(new PaintPath().AddOval(w / 2 - 82, 50, 60, 40), Paint.Solid(Color.White.WithAlpha(0.45f)));
        ArtKit.Sparkles(p, 16, 10, w - 32, 60, 4, 16, 8, Color.White);
    }
}
