namespace SpinVault.Engine.Raylib;

/// <summary>
/// Places glyph pictures in one atlas as tightly as shelves allow: the tallest first, row by row,
/// in a width near the square root of their area, as tall as they need (not a power-of-two square).
/// </summary>
public static class GlyphAtlas
{
    public sealed record Layout(int Width, int Height, (int X, int Y)[] Places);

    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding)
    {
        long area = 0;
        var widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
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
            if (x + w + 2 * padding > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w + 2 * padding;
            rowHeight = Math.Max(rowHeight, h + 2 * padding);
        }
        var height = Math.Max(4, (y + rowHeight + 3) & ~3);
        return new Layout(width, height, places);
    }
}
