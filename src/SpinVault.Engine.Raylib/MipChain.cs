namespace SpinVault.Engine.Raylib;

/// <summary>
/// Mipmap levels made on the CPU (premultiplied RGBA, 2x2 box filter, down to 1x1), laid out one
/// after the other the way Raylib uploads an image with mipmaps. Making them here instead of asking
/// the GPU keeps software GL drivers from stalling the main thread on every new texture.
/// </summary>
public static class MipChain
{
    public static int LevelCount(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>True when the buffer already holds the whole chain for that size.</summary>
    public static bool IsChain(int width, int height, int length) => length == ChainLength(width, height);

    public static int ChainLength(int width, int height)
    {
        var total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>The base level followed by every smaller level.</summary>
    public static byte[] Build(int width, int height, byte[] level0)
    {
        var chain = new byte[ChainLength(width, height)];
        Buffer.BlockCopy(level0, 0, chain, 0, width * height * 4);
        Fill(width, height, chain);
        return chain;
    }

    /// <summary>Makes the smaller levels of a chain whose base level is in place (<paramref name="chain"/> is <see cref="ChainLength"/> long).</summary>
    public static void Fill(int width, int height, Span<byte> chain)
    {
        int srcOffset = 0, w = width, h = height, dstOffset = width * height * 4;
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2);
                var y1 = Math.Min(h - 1, y * 2 + 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2);
                    var x1 = Math.Min(w - 1, x * 2 + 1);
                    var a = srcOffset + (y0 * w + x0) * 4;
                    var b = srcOffset + (y0 * w + x1) * 4;
                    var c = srcOffset + (y1 * w + x0) * 4;
                    var d = srcOffset + (y1 * w + x1) * 4;
                    var o = dstOffset + (y * nw + x) * 4;
                    for (var k = 0; k < 4; k++)
                    {
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                    }
                }
            }
            srcOffset = dstOffset;
            dstOffset += nw * nh * 4;
            w = nw;
            h = nh;
        }
    }
}
