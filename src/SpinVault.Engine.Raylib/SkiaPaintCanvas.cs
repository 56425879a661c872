/*
 * Turns the engine's paint commands into pixels with SkiaSharp. SkiaRaster makes a surface, in its
 * own memory or over the caller's, clears it, hands the paint callback a canvas wrapper and
 * flushes before the pixels are used. The wrapper translates each engine path and paint into
 * short-lived Skia objects, draws with them and disposes them in the same call. The typeface is
 * static state read whenever a wrapper is made, so SetTypeface has to run before the painting it
 * should affect.
 */
using SkiaSharp;
using SpinVault.Engine;

namespace SpinVault.Engine.Raylib;

/// <summary>The engine's painter on SkiaSharp: antialiased paths, gradients, blurred shadows and glows, text.</summary>
internal sealed class SkiaPaintCanvas : IPaintCanvas
{
    /// <summary>
    /// Borrowed from the surface SkiaRaster disposes after the callback returns, so an instance
    /// must not be kept and drawn on later.
    /// </summary>
    private readonly SKCanvas _canvas;
    private readonly SKTypeface? _typeface;

    public SkiaPaintCanvas(SKCanvas canvas, int width, int height, SKTypeface? typeface)
    {
        _canvas = canvas;
        _typeface = typeface;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public void Save() => _canvas.Save();
    public void Restore() => _canvas.Restore();
    public void Translate(float dx, float dy) => _canvas.Translate(dx, dy);
    public void Scale(float sx, float sy) => _canvas.Scale(sx, sy);
    public void Rotate(float degrees) => _canvas.RotateDegrees(degrees);

    /// <summary>
    /// Intersects with the clip already in force, so the area can only shrink; a Restore to an
    /// earlier Save widens it again.
    /// </summary>
    public void Clip(PaintPath path)
    {
        using var p = ToSkia(path);
        _canvas.ClipPath(p, SKClipOperation.Intersect, antialias: true);
    }

    public void Fill(PaintPath path, Paint paint)
    {
        using var p = ToSkia(path);
        using var sp = ToSkia(paint);
        sp.Style = SKPaintStyle.Fill;
        _canvas.DrawPath(p, sp);
    }

    public void Stroke(PaintPath path, Paint paint, float width)
    {
        using var p = ToSkia(path);
        using var sp = ToSkia(paint);
        sp.Style = SKPaintStyle.Stroke;
        sp.StrokeWidth = width;
        // Round caps reach half the width past the ends of an open path, so its painted bounds are
        // larger than its points suggest.
        sp.StrokeJoin = SKStrokeJoin.Round;
        sp.StrokeCap = SKStrokeCap.Round;
        _canvas.DrawPath(p, sp);
    }

    public void DrawText(string text, float x, float y, float size, Paint paint, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(text, x, y, size, paint, align, 0);

    public void StrokeText(string text, float x, float y, float size, Paint paint, float width, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(text, x, y, size, paint, align, width);

    /// <summary>
    /// A stroke of 0 or less leaves the paint in its default fill style, which is how DrawText
    /// shares this method with StrokeText.
    /// </summary>
    private void Text(string text, float x, float y, float size, Paint paint, TextAnchor align, float stroke)
    {
        using var font = new SKFont(_typeface ?? SKTypeface.Default, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var sp = ToSkia(paint);
        if (stroke > 0)
        {
            sp.Style = SKPaintStyle.Stroke;
            sp.StrokeWidth = stroke;
            sp.StrokeJoin = SKStrokeJoin.Round;
        }
        var width = font.MeasureText(text);
        // Skia measures Ascent upwards as a negative number, hence the sign change where a font
        // reports no cap height: an ascent of -20 gives 14.
        var metrics = font.Metrics;
        // Relies on the anchor's numeric value being row times 3 plus column: 4 gives column 1,
        // row 1, centred both ways. Reordering the enum would move text.
        var h = (int)align % 3;
        var v = (int)align / 3;
        var left = h switch { 0 => x, 1 => x - width / 2, _ => x - width };
        // Baseline so the cap height sits where the anchor says.
        var capHeight = metrics.CapHeight > 0 ? metrics.CapHeight : -metrics.Ascent * 0.7f;
        // Y grows downwards, so with y = 100 and a cap height of 14 the baseline is at 114, 107 or
        // 100. Descenders hang below it.
        var baseline = v switch { 0 => y + capHeight, 1 => y + capHeight / 2, _ => y };
        _canvas.DrawText(text, left, baseline, SKTextAlign.Left, font, sp);
    }

    /// <summary>
    /// Clamping first keeps the cast within a byte, and the added half rounds to nearest: 0.5
    /// becomes 128, 1 becomes 255.
    /// </summary>
    private static SKColor ToSkia(Color c) =>
        new((byte)(Mathf.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f));

    /// <summary>
    /// The caller disposes the result.
    /// </summary>
    private static SKPaint ToSkia(Paint paint)
    {
        var sp = new SKPaint { IsAntialias = true, Color = ToSkia(paint.Color) };
        if (paint.Gradient is { } g)
        {
            var colors = g.Colors.Select(ToSkia).ToArray();
            // The shader supplies the colours here, so only the alpha of the paint's own colour
            // counts: it fades the whole gradient.
            sp.Color = SKColors.White.WithAlpha((byte)(Mathf.Clamp01(paint.Color.a) * 255));
            sp.Shader = g.Kind switch
            {
                GradientKind.Linear => SKShader.CreateLinearGradient(new SKPoint(g.Start.X, g.Start.Y), new SKPoint(g.End.X, g.End.Y), colors, g.Positions, SKShaderTileMode.Clamp),
                GradientKind.Radial => SKShader.CreateRadialGradient(new SKPoint(g.Start.X, g.Start.Y), MathF.Max(0.01f, g.Radius), colors, g.Positions, SKShaderTileMode.Clamp),
                _ => SKShader.CreateSweepGradient(new SKPoint(g.Start.X, g.Start.Y), colors, g.Positions),
            };
        }
        // Skia expects a Gaussian sigma, taken as half the engine's blur: 8 becomes 4. The shape's
        // coverage is blurred, so its edge softens both inwards and outwards.
        if (paint.Blur > 0) sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, paint.Blur * 0.5f);
        // DstOut keeps the destination times one minus the source alpha, so erasing at alpha 0.25
        // leaves 75% and the paint's colour has no effect.
        sp.BlendMode = paint.Blend switch
        {
            BlendMode.Add => SKBlendMode.Plus,
            BlendMode.Multiply => SKBlendMode.Multiply,
            BlendMode.Erase => SKBlendMode.DstOut,
            BlendMode.Screen => SKBlendMode.Screen,
            _ => SKBlendMode.SrcOver,
        };
        return sp;
    }

    /// <summary>
    /// Replays the commands in order into a new path the caller disposes. What A to F mean depends
    /// on the operation: for the box shapes they start with left, top, width and height, so 10, 20,
    /// 30, 40 ends at 40, 60.
    /// </summary>
    internal static SKPath ToSkia(PaintPath path)
    {
        var p = new SKPath { FillType = path.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding };
        foreach (var c in path.Commands)
        {
            switch (c.Op)
            {
                case PaintPath.Op.MoveTo: p.MoveTo(c.A, c.B); break;
                case PaintPath.Op.LineTo: p.LineTo(c.A, c.B); break;
                case PaintPath.Op.QuadTo: p.QuadTo(c.A, c.B, c.C, c.D); break;
                case PaintPath.Op.CubicTo: p.CubicTo(c.A, c.B, c.C, c.D, c.E, c.F); break;
                case PaintPath.Op.Close: p.Close(); break;
                case PaintPath.Op.Rect: p.AddRect(SKRect.Create(c.A, c.B, c.C, c.D)); break;
                case PaintPath.Op.RoundRect: p.AddRoundRect(SKRect.Create(c.A, c.B, c.C, c.D), c.E, c.E); break;
                case PaintPath.Op.Oval: p.AddOval(SKRect.Create(c.A, c.B, c.C, c.D)); break;
                // E is the start angle and F the sweep, both in degrees; the arc starts a contour
                // of its own instead of joining the current point.
                case PaintPath.Op.Arc: p.AddArc(SKRect.Create(c.A, c.B, c.C, c.D), c.E, c.F); break;
            }
        }
        return p;
    }
}

/// <summary>Paints pictures in memory (premultiplied RGBA); the window host uploads them, the art tool writes PNGs.</summary>
public static class SkiaRaster
{
    private static SKTypeface? s_typeface;

    /// <summary>The typeface art text is drawn with (the game's font file).</summary>
    public static void SetTypeface(string? fontFile)
    {
        // A null or missing file clears the typeface, and text then falls back to Skia's default.
        s_typeface = fontFile is not null && File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null;
    }

    /// <summary>Premultiplied RGBA pixels, top row first.</summary>
    public static byte[] Paint(int width, int height, Action<IPaintCanvas> paint)
    {
        // The surface and the read-back share this description, so the pixels are copied without
        // converting channel order or alpha.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"Cannot create a {width}x{height} surface");
        surface.Canvas.Clear(SKColors.Transparent);
        paint(new SkiaPaintCanvas(surface.Canvas, width, height, s_typeface));
        surface.Canvas.Flush();
        var pixels = new byte[width * height * 4];
        unsafe
        {
            // Pinned so the collector cannot move the array while native code writes into it.
            fixed (byte* p = pixels)
            {
                surface.ReadPixels(info, (IntPtr)p, width * 4, 0, 0);
            }
        }
        return pixels;
    }

    /// <summary>Paints into memory the caller owns: <paramref name="pixels"/> holds width x height premultiplied RGBA texels.</summary>
    public static void PaintInto(int width, int height, Action<IPaintCanvas> paint, IntPtr pixels)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Skia draws straight into the caller's memory with rows of width * 4 bytes and no
        // padding, so the block must stay valid and unmoved until this method returns.
        using var surface = SKSurface.Create(info, pixels, width * 4) ?? throw new InvalidOperationException($"Cannot create a {width}x{height} surface");
        // The caller's memory may hold an earlier picture, which would otherwise show through.
        surface.Canvas.Clear(SKColors.Transparent);
        paint(new SkiaPaintCanvas(surface.Canvas, width, height, s_typeface));
        surface.Canvas.Flush();
    }

    /// <summary>Paints, with the mip chain when asked: what workers run ahead of the upload.</summary>
    public static byte[] Paint(int width, int height, Action<IPaintCanvas> paint, bool mipmaps) =>
        mipmaps ? MipChain.Build(width, height, Paint(width, height, paint)) : Paint(width, height, paint);

    /// <summary>Writes premultiplied RGBA pixels as a PNG file.</summary>
    public static void SavePng(string path, int width, int height, byte[] premultiplied)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        unsafe
        {
            fixed (byte* p = premultiplied)
            {
                // The bitmap points at the pinned array instead of copying it, so encoding has to
                // finish inside the fixed block. The array must hold at least width * height * 4
                // bytes.
                bitmap.InstallPixels(info, (IntPtr)p, width * 4);
                using var image = SKImage.FromBitmap(bitmap);
                using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                // Replaces an existing file; the directory must already exist.
                using var fs = File.Create(path);
                data.SaveTo(fs);
            }
        }
    }
}
