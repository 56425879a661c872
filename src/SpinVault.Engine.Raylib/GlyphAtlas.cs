namespace SpinVault.Engine.Raylib;

/// <summary>
/// Places glyph pictures in one atlas as tightly as shelves allow: the tallest first, row by row,
/// in a width near the square root of their area, as tall as they need (not a power-of-two square).
/// </summary>
public static class GlyphAtlas
{
    public sealed record Layout(int Width, int Height, (int X, int Y)[] Places);

    /// <param name="align">Glyphs start at multiples of this many texels: with 4, a glyph's first
    /// three mip levels hold the same texels wherever it lies, so an atlas packed again with more
    /// glyphs draws each one as before.</param>
    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int align = 1)
    {
        long area = 0;
        var widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding + align - 1) * (h + 2 * padding + align - 1);
            widest = Math.Max(widest, w + 2 * padding + align - 1);
        }
        // Rows lose some width at their ends: aim a little wider than the square.
        var width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.15)));
        width = (width + 3) & ~3;
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, rowHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (Up(x + padding) + w + padding > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            var top = Up(y + padding);
            places[i] = (Up(x + padding), top);
            x = Up(x + padding) + w + padding;
            rowHeight = Math.Max(rowHeight, top - y + h + padding);
        }
        var height = Math.Max(4, (y + rowHeight + 3) & ~3);
        return new Layout(width, height, places);

        int Up(int v) => (v + align - 1) / align * align;
    }
}
