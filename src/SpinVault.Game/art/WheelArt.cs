using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The lucky wheel: eight cell wedges that turn on the disc, the lit rim that stays still over them
/// with its bulbs, the pointer, the hub and the spin buttons (the pay table's rows are
/// <see cref="PayoutArt.Row"/>). Every size is the size on the 1080 x 1920 canvas; the rim and the
/// disc share one centre.
/// </summary>
public static class WheelArt
{
    /// <summary>Width and height of the rim (the whole wheel).</summary>
    public const int RimSize = 860;

    /// <summary>Radius of a cell wedge: the cells reach just under the rim's inner lip.</summary>
    public const int CellRadius = 344;

    /// <summary>Number of bulbs round the rim, and the radius of their ring from the centre.</summary>
    public const int BulbCount = 24;
    public const float BulbRing = 372;

    private const float CellAngle = 45;
    // Each wedge reaches a little past its edges so neighbours overlap and no seam shows between them.
    private const float Overlap = 0.6f;
    private const float Pad = 8;

    public static readonly int CellWidth = (int)MathF.Ceiling(2 * CellRadius * MathF.Sin(CellAngle / 2 * Mathf.Deg2Rad) + 2 * Pad);
    public static readonly int CellHeight = CellRadius + 6;

    private static readonly uint[] CellColours = { 0xFF2E7E, 0xFFB21E, 0x3D6BFF, 0xFF7A1A, 0x9B3DFF, 0x22C46A, 0xF0304A, 0x16B8E8 };

    /// <summary>The colour of cell i (for pay table swatches and the like).</summary>
    public static Color CellColour(int i) => Color.FromHex(CellColours[((i % CellColours.Length) + CellColours.Length) % CellColours.Length]);

    /// <summary>
    /// The cell backgrounds, used in turn. A wedge points up from its apex, which is the middle of the
    /// sprite's bottom edge: place it with pivot (0.5, 0) on the wheel's centre and turn it about that.
    /// </summary>
    public static readonly SpriteDef[] Cells = Enumerable.Range(0, 8)
        .Select(i => new SpriteDef($"wheel.cell.{i}", CellWidth, CellHeight, p => CellPaint(p, CellColour(i)))).ToArray();

    /// <summary>The overlay of the focused cell (the cell under the pointer), same shape as a cell.</summary>
    public static readonly SpriteDef CellHighlight = new("wheel.cell.highlight", CellWidth, CellHeight, CellHighlightPaint);
    public static readonly SpriteDef Rim = new("wheel.rim", RimSize, RimSize, RimPaint);
    /// <summary>A lit bulb, placed over a socket of the rim (<see cref="BulbOffset"/>); the rim shows the unlit ones.</summary>
    public static readonly SpriteDef BulbLit = new("wheel.bulb", 64, 64, p => ArtKit.Bulb(p, 32, 32, 12, 1));
    /// <summary>The dimmer of the two lit states, for chasing lights that never go fully dark.</summary>
    public static readonly SpriteDef BulbDim = new("wheel.bulb.dim", 64, 64, p => ArtKit.Bulb(p, 32, 32, 12, 0.45f));
    public static readonly SpriteDef Hub = new("wheel.hub", 200, 200, HubPaint);
    /// <summary>The pointer at the top of the wheel; its tip is the middle of the bottom edge, its pin the head's centre (0.5, 0.7 from the bottom).</summary>
    public static readonly SpriteDef Pointer = new("wheel.pointer", 140, 190, PointerPaint);
    public static readonly SpriteDef SpinButton = new("wheel.button", 360, 200, p => MachineArt.BigButton(p, Color.FromHex(0xFF9A2E), Color.FromHex(0xB24A00)), new Vector4(110, 90, 110, 90));
    /// <summary>The button that buys a spin with a video (put <see cref="PopupArt.VideoBadge"/> on its left).</summary>
    public static readonly SpriteDef AdButton = new("wheel.button.ad", 360, 200, p => MachineArt.BigButton(p, Color.FromHex(0xA560FF), Color.FromHex(0x5118B0)), new Vector4(110, 90, 110, 90));

    public static void RegisterAll()
    {
        foreach (var d in Cells) ArtCatalog.Register(d);
        foreach (var d in new[] { CellHighlight, Rim, BulbLit, BulbDim, Hub, Pointer, SpinButton, AdButton }) ArtCatalog.Register(d);
    }

    /// <summary>Where bulb i sits, from the wheel's centre in canvas units (y up); bulb 0 is at the top, then clockwise.</summary>
    public static Vector2 BulbOffset(int i)
    {
        var a = (i + 0.5f) * (360f / BulbCount) * Mathf.Deg2Rad;
        return new Vector2(BulbRing * MathF.Sin(a), BulbRing * MathF.Cos(a));
    }

    private static PaintPath CellShape(IPaintCanvas p, float widen)
    {
        var apex = new Vector2(p.Width / 2f, p.Height);
        return ArtKit.Wedge(apex.X, apex.Y, CellRadius, -90 - CellAngle / 2 - widen, CellAngle + 2 * widen, 0, 32);
    }

    private static void CellPaint(IPaintCanvas p, Color colour)
    {
        var apex = new Vector2(p.Width / 2f, p.Height);
        const float r = CellRadius;
        var shape = CellShape(p, Overlap);
        // Deep at the hub, full colour across the middle, a lit band and a darker lip at the rim.
        p.Fill(shape, ArtKit.Radial(apex, r,
            new[] { Palette.Darken(colour, 0.55f), Palette.Darken(colour, 0.15f), colour, Palette.Lighten(colour, 0.22f), Palette.Darken(colour, 0.25f) },
            new[] { 0f, 0.35f, 0.72f, 0.9f, 1f }));
        // A sheen down the middle of the cell.
        p.Fill(ArtKit.Wedge(apex.X, apex.Y, r * 0.96f, -90 - 11, 22, r * 0.3f, 16), ArtKit.Radial(apex, r,
            new[] { Color.White.WithAlpha(0), Color.White.WithAlpha(0.16f), Color.White.WithAlpha(0) }, new[] { 0.3f, 0.75f, 0.96f }));
        // Dividers on both edges; the cell drawn later covers its neighbour's, so each seam shows one whole line.
        foreach (var side in new[] { -1f, 1f })
        {
            var a = (-90 + side * CellAngle / 2) * Mathf.Deg2Rad;
            var end = apex + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 2);
            var line = new PaintPath().MoveTo(apex.X, apex.Y).LineTo(end.X, end.Y);
            p.Stroke(line, Paint.Shadow(Color.Black.WithAlpha(0.35f), 6), 9);
            p.Stroke(line, ArtKit.Radial(apex, r, new[] { Palette.GoldDark, Palette.GoldLight, Color.White }, new[] { 0f, 0.6f, 1f }), 5);
        }
        // Small studs along the outer edge where reward pictures do not reach.
        foreach (var side in new[] { -1f, 1f })
        {
            var a = (-90 + side * (CellAngle / 2 - 5)) * Mathf.Deg2Rad;
            var c = apex + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 22);
            p.Fill(PaintPath.Circle(c.X, c.Y, 5), Paint.Solid(Color.White.WithAlpha(0.55f)));
        }
    }

    private static void CellHighlightPaint(IPaintCanvas p)
    {
        var apex = new Vector2(p.Width / 2f, p.Height);
        p.Fill(CellShape(p, 0), ArtKit.Radial(apex, CellRadius,
            new[] { Color.White.WithAlpha(0), Color.FromHex(0xFFF6C8).WithAlpha(0.18f), Color.FromHex(0xFFF6C8).WithAlpha(0.55f) }, new[] { 0.25f, 0.7f, 1f }));
        p.Stroke(CellShape(p, -1.2f), Paint.Shadow(Color.FromHex(0xFFE27A).WithAlpha(0.95f), 8), 8);
        p.Stroke(CellShape(p, -1.2f), Paint.Solid(Color.FromHex(0xFFF6C8)), 4);
    }

    private static void RimPaint(IPaintCanvas p)
    {
        var c = RimSize / 2f;
        var centre = new Vector2(c, c);
        const float outer = 404, band = 392, bandInner = 352, lip = 340;
        var ring = new PaintPath().AddCircle(c, c, outer).AddCircle(c, c, lip);
        ring.EvenOdd = true;
        // The rim's shadow falls outside it (a ring, so the middle stays clear for the cells).
        var shadow = new PaintPath().AddCircle(c, c + 16, outer).AddCircle(c, c + 16, lip + 20);
        shadow.EvenOdd = true;
        p.Fill(shadow, Paint.Shadow(Color.Black.WithAlpha(0.6f), 28));
        // The cells' edge sinks in under the rim.
        p.Fill(PaintPath.Circle(c, c, lip + 2), ArtKit.Radial(centre, lip + 2,
            new[] { Color.Black.WithAlpha(0), Color.Black.WithAlpha(0), Color.Black.WithAlpha(0.45f) }, new[] { 0f, 0.9f, 1f }));
        p.Fill(ring, Paint.Linear(new Vector2(c - outer, c - outer), new Vector2(c + outer, c + outer),
            Color.FromHex(0xFFF3B0), Color.FromHex(0xFFC43A), Color.FromHex(0xC27400), Color.FromHex(0xFFD24A), Color.FromHex(0xB86A00)));
        p.Stroke(PaintPath.Circle(c, c, outer - 3), Paint.Solid(Color.White.WithAlpha(0.55f)), 3);
        // The lamp band: deep red-violet, like the slot machine's cabinet.
        var lamps = new PaintPath().AddCircle(c, c, band).AddCircle(c, c, bandInner);
        lamps.EvenOdd = true;
        p.Fill(lamps, Paint.Linear(new Vector2(0, c - band), new Vector2(0, c + band), Color.FromHex(0xC21A68), Color.FromHex(0x7A0C58), Color.FromHex(0x3C0840)));
        p.Stroke(PaintPath.Circle(c, c, band), Paint.Solid(Color.FromHex(0x7A3A00)), 3);
        p.Stroke(PaintPath.Circle(c, c, bandInner), Paint.Solid(Color.FromHex(0x7A3A00)), 3);
        p.Stroke(PaintPath.Circle(c, c, band - 5), Paint.Solid(Color.White.WithAlpha(0.18f)), 2);
        // Sockets with unlit bulbs; the lit ones are laid over them.
        for (var i = 0; i < BulbCount; i++)
        {
            var o = BulbOffset(i);
            var x = c + o.X;
            var y = c - o.Y;
            p.Fill(PaintPath.Circle(x, y + 2, 17), Paint.Shadow(Color.Black.WithAlpha(0.5f), 4));
            p.Fill(PaintPath.Circle(x, y, 16), ArtKit.Gold(y - 16, y + 16));
            ArtKit.Bulb(p, x, y, 11, 0.12f);
        }
        // The inner lip: a bright gold bevel round the cells.
        var inner = new PaintPath().AddCircle(c, c, bandInner).AddCircle(c, c, lip);
        inner.EvenOdd = true;
        p.Fill(inner, ArtKit.Gold(c - bandInner, c + bandInner));
        p.Stroke(PaintPath.Circle(c, c, lip + 1), Paint.Solid(Color.FromHex(0x8A4A00)), 2.5f);
        p.Stroke(PaintPath.Circle(c, c, bandInner - 3), Paint.Solid(Color.White.WithAlpha(0.45f)), 2);
    }

    private static void HubPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c + 8, 88), Paint.Shadow(Color.Black.WithAlpha(0.55f), 14));
        p.Fill(PaintPath.Circle(c, c, 88), ArtKit.Gold(c - 88, c + 88));
        p.Stroke(PaintPath.Circle(c, c, 85), Paint.Solid(Color.White.WithAlpha(0.5f)), 3);
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30 * Mathf.Deg2Rad;
            var x = c + 75 * MathF.Sin(a);
            var y = c - 75 * MathF.Cos(a);
            p.Fill(PaintPath.Circle(x, y + 1, 5), Paint.Solid(Palette.GoldDark));
            p.Fill(PaintPath.Circle(x, y, 4.5f), Paint.Radial(new Vector2(x - 1, y - 1.5f), 5, Color.White, Palette.GoldLight));
        }
        p.Fill(PaintPath.Circle(c, c, 62), Paint.Solid(Color.FromHex(0x8A4A00)));
        p.Fill(PaintPath.Circle(c, c, 59), Paint.Linear(new Vector2(0, c - 59), new Vector2(0, c + 59), Color.FromHex(0x9C5CFF), Color.FromHex(0x5A1FC0), Color.FromHex(0x2E0A78)));
        p.Fill(new PaintPath().AddStar(c, c + 4, 38, 16, 5), Paint.Shadow(Color.Black.WithAlpha(0.45f), 6));
        p.Fill(new PaintPath().AddStar(c, c + 1, 38, 16, 5), ArtKit.Gold(c - 38, c + 30));
        p.Fill(new PaintPath().AddOval(c - 42, c - 56, 84, 44), ArtKit.Vertical(c - 56, c - 12, Color.White.WithAlpha(0.4f), Color.White.WithAlpha(0)));
    }

    private static void PointerPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        var cx = w / 2;
        const float head = 56, hr = 50;
        PaintPath Shape(float r, float tip, float dy = 0)
        {
            // A round head running into a tip: from the tip along the right tangent, over the top of
            // the head, and back down the left tangent.
            var t = MathF.Acos(r / (tip - head));
            var path = new PaintPath().MoveTo(cx, tip + dy);
            const int steps = 28;
            for (var s = 0; s <= steps; s++)
            {
                var a = (MathF.PI / 2 - t) - (2 * MathF.PI - 2 * t) * s / steps;
                path.LineTo(cx + r * MathF.Cos(a), head + dy + r * MathF.Sin(a));
            }
            return path.Close();
        }
        p.Fill(Shape(hr, h - 8, 8), Paint.Shadow(Color.Black.WithAlpha(0.55f), 10));
        p.Fill(Shape(hr, h - 8), ArtKit.Gold(head - hr, h - 8));
        p.Stroke(Shape(hr - 2, h - 11), Paint.Solid(Color.White.WithAlpha(0.45f)), 2.5f);
        p.Fill(Shape(hr - 11, h - 28), Paint.Linear(new Vector2(0, head - hr), new Vector2(0, h - 28), Color.FromHex(0xFF7AA8), Color.FromHex(0xF0204E), Color.FromHex(0xA0082E)));
        p.Fill(PaintPath.Circle(cx, head, 17), Paint.Solid(Color.FromHex(0x8A4A00)));
        p.Fill(PaintPath.Circle(cx, head, 15), Paint.Radial(new Vector2(cx - 4, head - 5), 17, Color.White, Palette.GoldLight, Palette.Gold));
        p.Fill(new PaintPath().AddOval(cx - 28, head - 40, 40, 24), Paint.Solid(Color.White.WithAlpha(0.35f)));
    }
}
