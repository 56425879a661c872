/*
 * Paints the pictures of one simulated advert from an AdCreative, which supplies the texts, sky
 * colours, rating and kind of game piece. The AdArt constructor does all the painting through the
 * OverlayArt kit, so every sprite is ready before the advert is laid out. The Paint methods work
 * in the pixel coordinates of their canvas, with y growing downwards, and layer shapes from back
 * to front. PaintPiece serves both the six coloured pieces and, enlarged, the app icon.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Ads;

/// <summary>The made-up games the desktop's adverts advertise.</summary>
internal sealed record AdCreative(string Brand, string Tagline, string Genre, uint SkyTop, uint SkyBottom, AdPiece Piece, double Rating)
{
    /// <summary>
    /// An advert is chosen by its position in this array, and AdOverlay also seeds its random
    /// layout with that position, so reordering the entries changes which advert an index shows and
    /// how it is laid out.
    /// </summary>
    public static readonly AdCreative[] All =
    [
        new("GEM BLAST", "Match 3 gems. Blast your way to the top!", "Puzzle", 0x6A1FB0, 0x1E0A4A, AdPiece.Gem, 4.8),
        new("STAR SAGA", "Collect the stars. Win every level!", "Adventure", 0x1456C8, 0x0A1846, AdPiece.Star, 4.7),
        new("BUBBLE POP", "Pop the bubbles. Beat your friends!", "Arcade", 0x0E9A86, 0x063A3A, AdPiece.Bubble, 4.6),
    ];
}

internal enum AdPiece
{
    Gem,
    Star,
    Bubble,
}

/// <summary>
/// An advert's pictures, painted once per advert and released with it: its sky, light rays, the game
/// pieces in six colours, the app icon and the few marks of the advert's frame (painted into the
/// shared look's set, which releases them).
/// </summary>
internal sealed class AdArt
{
    /// <summary>
    /// Red, green and blue as hex, one piece sprite per entry. The first colour is also the one
    /// used on the app icon.
    /// </summary>
    public static readonly uint[] PieceColors = [0xFF4D6D, 0xFFA62B, 0xFFE14D, 0x3DDC84, 0x4DA3FF, 0xB36BFF];

    public AdArt(AdCreative creative, OverlayArt kit)
    {
        Kit = kit;
        Creative = creative;
        Sky = kit.Plain(180, 320, c => PaintSky(c, creative), "ad-sky");
        Rays = kit.Plain(256, 256, PaintRays, "ad-rays");
        // The index keeps the names apart, from ad-piece-0 to ad-piece-5.
        Pieces = PieceColors.Select((rgb, i) => kit.Plain(128, 128, c => PaintPiece(c, creative.Piece, Color.FromHex(rgb)), "ad-piece-" + i)).ToArray();
        Icon = kit.Plain(256, 256, c => PaintIcon(c, creative), "ad-icon");
        Star = kit.Plain(64, 64, c => c.Fill(new PaintPath().AddStar(32, 34, 30, 13, 5), Paint.Linear(new Vector2(0, 4), new Vector2(0, 60), Color.FromHex(0xFFF3A0), OverlayArt.Gold, Color.FromHex(0xE89A12))), "ad-star");
        // Radius and stroke width match the pale band in PaintRingTrack, so the fill lies exactly
        // over it when both are drawn at the same size.
        Ring = kit.Plain(128, 128, c => c.Stroke(PaintPath.Circle(64, 64, 54), Paint.Solid(Color.White), 12), "ad-ring");
        RingTrack = kit.Plain(128, 128, PaintRingTrack, "ad-ring-track");
        // A radius of 32 on a 64-pixel square makes the unstretched shape a full circle, which
        // gives the pill its round ends.
        Pill = kit.Sliced(64, 64, 30, c => c.Fill(PaintPath.RoundRect(0, 0, 64, 64, 32), Paint.Solid(Color.White)), "ad-pill");
        Reward = kit.Plain(192, 192, PaintReward, "ad-reward");
    }

    public AdCreative Creative { get; }
    public Sprite Sky { get; }
    public Sprite Rays { get; }
    public Sprite[] Pieces { get; }
    public Sprite Icon { get; }
    public Sprite Star { get; }

    /// <summary>A white ring, filled radially for the countdown.</summary>
    public Sprite Ring { get; }
    public Sprite RingTrack { get; }

    /// <summary>A white pill, tinted by its image colour.</summary>
    public Sprite Pill { get; }

    /// <summary>The reward's medal on the end card.</summary>
    public Sprite Reward { get; }

    /// <summary>The shared look; it holds (and releases) these pictures too.</summary>
    public OverlayArt Kit { get; }

    /// <summary>
    /// The gradient runs from a slightly lightened top colour to the bottom one. A soft white glow
    /// centred 36% of the way down is laid over it and fades to nothing at its edge.
    /// </summary>
    private static void PaintSky(IPaintCanvas c, AdCreative creative)
    {
        float w = c.Width, h = c.Height;
        var top = Color.FromHex(creative.SkyTop);
        var bottom = Color.FromHex(creative.SkyBottom);
        c.Fill(PaintPath.Rectangle(0, 0, w, h), Paint.Linear(new Vector2(0, 0), new Vector2(0, h), Color.Lerp(top, Color.White, 0.12f), top, bottom));
        c.Fill(PaintPath.Circle(w / 2, h * 0.36f, w * 0.7f), Paint.Radial(new Vector2(w / 2, h * 0.36f), w * 0.7f, Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0)));
    }

    /// <summary>
    /// Builds all the rays as triangles in one path, so a single radial paint fades them together
    /// from the centre to the rim.
    /// </summary>
    private static void PaintRays(IPaintCanvas c)
    {
        var r = c.Width / 2f;
        const int rays = 14;
        var path = new PaintPath();
        for (var i = 0; i < rays; i++)
        {
            // Rays start 360 / 14, about 25.7 degrees, apart. Each is 0.55 of half that step wide,
            // about 7 degrees, which leaves gaps of about 18.6 degrees.
            var a0 = i * 2 * MathF.PI / rays;
            var a1 = a0 + MathF.PI / rays * 0.55f;
            path.MoveTo(r, r).LineTo(r + r * MathF.Cos(a0), r + r * MathF.Sin(a0)).LineTo(r + r * MathF.Cos(a1), r + r * MathF.Sin(a1)).Close();
        }
        c.Fill(path, Paint.Radial(new Vector2(r, r), r, Color.White.WithAlpha(0.3f), Color.White.WithAlpha(0)));
    }

    /// <summary>
    /// Draws in a fixed 128 by 128 space whatever the size of the canvas, so a caller that wants
    /// another size must scale the canvas first, as PaintIcon does. Light and dark shades are
    /// derived from the one colour given.
    /// </summary>
    internal static void PaintPiece(IPaintCanvas c, AdPiece piece, Color color)
    {
        var light = Color.Lerp(color, Color.White, 0.45f);
        var dark = Color.Lerp(color, Color.Black, 0.35f);
        switch (piece)
        {
            case AdPiece.Gem:
            {
                ReadOnlySpan<Vector2> outer = [new(64, 8), new(114, 38), new(114, 90), new(64, 120), new(14, 90), new(14, 38)];
                // The shadow goes down first, because the body painted next has the same outline
                // and must cover all but its soft edge.
                c.Fill(new PaintPath().AddPolygon(outer), Paint.Shadow(Color.Black.WithAlpha(0.35f), 6));
                c.Fill(new PaintPath().AddPolygon(outer), Paint.Linear(new Vector2(0, 8), new Vector2(0, 120), light, color, dark));
                ReadOnlySpan<Vector2> table = [new(64, 30), new(92, 48), new(92, 80), new(64, 98), new(36, 80), new(36, 48)];
                c.Fill(new PaintPath().AddPolygon(table), Paint.Linear(new Vector2(0, 30), new Vector2(0, 98), Color.Lerp(light, Color.White, 0.3f), color));
                // Only the two upper edges of the inner facet get the bright line, as if lit from
                // above.
                c.Stroke(new PaintPath().MoveTo(36, 48).LineTo(64, 30).LineTo(92, 48), Paint.Solid(Color.White.WithAlpha(0.8f)), 4);
                c.Stroke(new PaintPath().AddPolygon(outer), Paint.Solid(dark), 3);
                break;
            }
            case AdPiece.Star:
                // The shadow star sits 2 pixels lower than the body, so it shows beneath it.
                c.Fill(new PaintPath().AddStar(64, 68, 58, 27, 5), Paint.Shadow(Color.Black.WithAlpha(0.35f), 6));
                c.Fill(new PaintPath().AddStar(64, 66, 58, 27, 5), Paint.Linear(new Vector2(0, 8), new Vector2(0, 120), light, color, dark));
                c.Fill(new PaintPath().AddStar(64, 64, 30, 14, 5), Paint.Solid(Color.White.WithAlpha(0.35f)));
                c.Stroke(new PaintPath().AddStar(64, 66, 58, 27, 5), Paint.Solid(dark), 3);
                break;
            // Bubble is drawn here, as would be any piece without a case of its own.
            default:
                c.Fill(PaintPath.Circle(64, 68, 54), Paint.Shadow(Color.Black.WithAlpha(0.35f), 6));
                // The gradient's centre lies up and to the left of the circle's, which makes the
                // disc look like a lit ball; the white oval above it is the glint.
                c.Fill(PaintPath.Circle(64, 64, 54), Paint.Radial(new Vector2(50, 46), 80, light, color, dark));
                c.Fill(new PaintPath().AddOval(34, 26, 40, 26), Paint.Solid(Color.White.WithAlpha(0.7f)));
                c.Stroke(PaintPath.Circle(64, 64, 54), Paint.Solid(Color.White.WithAlpha(0.5f)), 3);
                break;
        }
    }

    /// <summary>
    /// Uses the width for both directions, so the canvas has to be square.
    /// </summary>
    private static void PaintIcon(IPaintCanvas c, AdCreative creative)
    {
        float w = c.Width;
        c.Fill(PaintPath.RoundRect(10, 16, w - 20, w - 20, 56), Paint.Shadow(Color.Black.WithAlpha(0.45f), 10));
        c.Fill(PaintPath.RoundRect(10, 10, w - 20, w - 20, 56), Paint.Linear(new Vector2(0, 10), new Vector2(0, w - 10), Color.Lerp(Color.FromHex(creative.SkyTop), Color.White, 0.25f), Color.FromHex(creative.SkyBottom)));
        c.Stroke(PaintPath.RoundRect(12, 12, w - 24, w - 24, 54), Paint.Solid(Color.White.WithAlpha(0.85f)), 6);
        c.Save();
        // At 1.5 times its size the 128-pixel piece covers 192 pixels, so moving by half the width
        // minus 96 centres it across. Subtracting 92 instead sets it 4 pixels lower. Save and
        // Restore keep the move and scale to this piece.
        c.Translate(w / 2 - 96, w / 2 - 92);
        c.Scale(1.5f, 1.5f);
        PaintPiece(c, creative.Piece, Color.FromHex(PieceColors[0]));
        c.Restore();
    }

    private static void PaintRingTrack(IPaintCanvas c)
    {
        c.Fill(PaintPath.Circle(64, 66, 62), Paint.Shadow(Color.Black.WithAlpha(0.4f), 4));
        c.Fill(PaintPath.Circle(64, 64, 62), Paint.Solid(new Color(0.05f, 0.02f, 0.12f, 0.7f)));
        // The band spans radius 48 to 60, inside the dark disc of radius 62.
        c.Stroke(PaintPath.Circle(64, 64, 54), Paint.Solid(Color.White.WithAlpha(0.25f)), 12);
    }

    /// <summary>
    /// Every radius is taken from half the canvas width: at 192 pixels the glow reaches 92, the
    /// coin 62, the inner rim 52 and the star's points 34. The glow is painted first so that it
    /// shows only around the coin.
    /// </summary>
    private static void PaintReward(IPaintCanvas c)
    {
        var r = c.Width / 2f;
        c.Fill(PaintPath.Circle(r, r, r - 4), Paint.Radial(new Vector2(r, r), r, OverlayArt.Gold.WithAlpha(0.55f), OverlayArt.Gold.WithAlpha(0)));
        c.Fill(PaintPath.Circle(r, r + 5, r - 34), Paint.Shadow(Color.Black.WithAlpha(0.45f), 8));
        c.Fill(PaintPath.Circle(r, r, r - 34), Paint.Linear(new Vector2(0, 34), new Vector2(0, c.Height - 34), Color.FromHex(0xFFF1A0), OverlayArt.Gold, Color.FromHex(0xD9870F)));
        c.Stroke(PaintPath.Circle(r, r, r - 44), Paint.Solid(Color.FromHex(0xFFF8D0).WithAlpha(0.9f)), 5);
        c.Fill(new PaintPath().AddStar(r, r + 3, r - 62, (r - 62) * 0.45f, 5), Paint.Solid(Color.White));
    }
}
