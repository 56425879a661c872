using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// The small painter that game art is drawn with. Pixel space, y down, origin at the top-left.
/// Hosts implement it (the window host with SkiaSharp); headless it draws nothing.
/// </summary>
public interface IPaintCanvas
{
    int Width { get; }
    int Height { get; }
    void Save();
    void Restore();
    void Translate(float dx, float dy);
    void Scale(float sx, float sy);
    void Rotate(float degrees);
    void Clip(PaintPath path);
    void Fill(PaintPath path, Paint paint);
    void Stroke(PaintPath path, Paint paint, float width);
    /// <summary>Text centred on (x, y) vertically, aligned horizontally as asked; for art like a "7" or "$".</summary>
    void DrawText(string text, float x, float y, float size, Paint paint, TextAnchor align = TextAnchor.MiddleCenter);
    /// <summary>The outline of a text placed as <see cref="DrawText"/> places it.</summary>
    void StrokeText(string text, float x, float y, float size, Paint paint, float width, TextAnchor align = TextAnchor.MiddleCenter);
}

public enum BlendMode { Normal, Add, Multiply, Erase, Screen }

/// <summary>
/// Paints art drawn for one size into a canvas of another: the painter sees its own width and
/// height, every shape, blur and text is scaled to fit (art painted at the size it is shown).
/// </summary>
public sealed class ScaledPaintCanvas : IPaintCanvas
{
    private readonly IPaintCanvas _inner;

    public ScaledPaintCanvas(IPaintCanvas inner, int width, int height)
    {
        _inner = inner;
        Width = width;
        Height = height;
        inner.Scale((float)inner.Width / width, (float)inner.Height / height);
    }

    public int Width { get; }
    public int Height { get; }
    public void Save() => _inner.Save();
    public void Restore() => _inner.Restore();
    public void Translate(float dx, float dy) => _inner.Translate(dx, dy);
    public void Scale(float sx, float sy) => _inner.Scale(sx, sy);
    public void Rotate(float degrees) => _inner.Rotate(degrees);
    public void Clip(PaintPath path) => _inner.Clip(path);
    public void Fill(PaintPath path, Paint paint) => _inner.Fill(path, paint);
    public void Stroke(PaintPath path, Paint paint, float width) => _inner.Stroke(path, paint, width);
    public void DrawText(string text, float x, float y, float size, Paint paint, TextAnchor align = TextAnchor.MiddleCenter) => _inner.DrawText(text, x, y, size, paint, align);
    public void StrokeText(string text, float x, float y, float size, Paint paint, float width, TextAnchor align = TextAnchor.MiddleCenter) => _inner.StrokeText(text, x, y, size, paint, width, align);
}

/// <summary>How a shape is filled: a colour or a gradient, optionally blurred (shadows and glows).</summary>
public sealed record Paint
{
    public Color Color { get; init; } = Color.White;
    public Gradient? Gradient { get; init; }
    /// <summary>Blur radius in pixels; 0 is a sharp edge.</summary>
    public float Blur { get; init; }
    public BlendMode Blend { get; init; } = BlendMode.Normal;

    public static Paint Solid(Color c) => new() { Color = c };
    public static Paint Solid(uint rgb, float alpha = 1f) => new() { Color = Color.FromHex(rgb).WithAlpha(alpha) };
    public static Paint Linear(Vector2 from, Vector2 to, params Color[] colors) => new() { Gradient = Gradient.Linear(from, to, colors) };
    public static Paint Linear(Vector2 from, Vector2 to, Color[] colors, float[] positions) => new() { Gradient = Gradient.Linear(from, to, colors, positions) };
    public static Paint Radial(Vector2 center, float radius, params Color[] colors) => new() { Gradient = Gradient.Radial(center, radius, colors) };
    public static Paint Shadow(Color c, float blur) => new() { Color = c, Blur = blur };
}

public enum GradientKind { Linear, Radial, Sweep }

public sealed record Gradient(GradientKind Kind, Vector2 Start, Vector2 End, float Radius, Color[] Colors, float[]? Positions)
{
    public static Gradient Linear(Vector2 from, Vector2 to, Color[] colors, float[]? positions = null) => new(GradientKind.Linear, from, to, 0, colors, positions);
    public static Gradient Radial(Vector2 center, float radius, Color[] colors, float[]? positions = null) => new(GradientKind.Radial, center, center, radius, colors, positions);
    public static Gradient Sweep(Vector2 center, Color[] colors, float[]? positions = null) => new(GradientKind.Sweep, center, center, 0, colors, positions);
}

/// <summary>A path recorded as commands; the host turns it into its own path type.</summary>
public sealed class PaintPath
{
    public enum Op : byte { MoveTo, LineTo, QuadTo, CubicTo, Close, Rect, RoundRect, Oval, Arc }

    public readonly record struct Command(Op Op, float A, float B, float C, float D, float E, float F);

    private readonly List<Command> _commands = new();

    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>Even-odd filling (holes where shapes overlap) instead of non-zero.</summary>
    public bool EvenOdd { get; set; }

    public PaintPath MoveTo(float x, float y) => Add(Op.MoveTo, x, y);
    public PaintPath LineTo(float x, float y) => Add(Op.LineTo, x, y);
    public PaintPath QuadTo(float cx, float cy, float x, float y) => Add(Op.QuadTo, cx, cy, x, y);
    public PaintPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) => Add(Op.CubicTo, c1x, c1y, c2x, c2y, x, y);
    public PaintPath Close() => Add(Op.Close);
    public PaintPath AddRect(float x, float y, float w, float h) => Add(Op.Rect, x, y, w, h);
    public PaintPath AddRoundRect(float x, float y, float w, float h, float radius) => Add(Op.RoundRect, x, y, w, h, radius);
    public PaintPath AddOval(float x, float y, float w, float h) => Add(Op.Oval, x, y, w, h);
    public PaintPath AddCircle(float cx, float cy, float r) => Add(Op.Oval, cx - r, cy - r, 2 * r, 2 * r);
    /// <summary>An arc of the oval in the box, from a start angle sweeping clockwise (degrees, 0 = 3 o'clock).</summary>
    public PaintPath AddArc(float x, float y, float w, float h, float startDeg, float sweepDeg) => Add(Op.Arc, x, y, w, h, startDeg, sweepDeg);

    public PaintPath AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++) LineTo(points[i].X, points[i].Y);
        return Close();
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public PaintPath AddStar(float cx, float cy, float outer, float inner, int points)
    {
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) MoveTo(x, y);
            else LineTo(x, y);
        }
        return Close();
    }

    private PaintPath Add(Op op, float a = 0, float b = 0, float c = 0, float d = 0, float e = 0, float f = 0)
    {
        _commands.Add(new Command(op, a, b, c, d, e, f));
        return this;
    }

    public static PaintPath Circle(float cx, float cy, float r) => new PaintPath().AddCircle(cx, cy, r);
    public static PaintPath RoundRect(float x, float y, float w, float h, float r) => new PaintPath().AddRoundRect(x, y, w, h, r);
    public static PaintPath Rectangle(float x, float y, float w, float h) => new PaintPath().AddRect(x, y, w, h);
}

/// <summary>Draws nothing; keeps the painting code honest about sizes.</summary>
public sealed class NullPaintCanvas : IPaintCanvas
{
    private int _depth;

    public NullPaintCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A painted sprite needs a positive size");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public void Save() => _depth++;
    public void Restore()
    {
        if (--_depth < 0) throw new InvalidOperationException("Restore without Save");
    }
    public void Translate(float dx, float dy) { }
    public void Scale(float sx, float sy) { }
    public void Rotate(float degrees) { }
    public void Clip(PaintPath path) { }
    public void Fill(PaintPath path, Paint paint) { }
    public void Stroke(PaintPath path, Paint paint, float width) { }
    public void DrawText(string text, float x, float y, float size, Paint paint, TextAnchor align = TextAnchor.MiddleCenter) { }
    public void StrokeText(string text, float x, float y, float size, Paint paint, float width, TextAnchor align = TextAnchor.MiddleCenter) { }
}
