using Raylib_cs;
using SpinVault.Engine;
using Texture = SpinVault.Engine.Texture;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// Textures on the GPU. Painted pictures come from SkiaSharp as premultiplied RGBA, get mipmaps and
/// trilinear filtering (they are drawn smaller than painted), and are drawn with premultiplied blending.
/// </summary>
internal sealed class RaylibTextures : ITextureFactory
{
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<int, long> _bytes = new();

    private readonly SharedPages _shared = new();

    /// <summary>Textures on the GPU (a shared page counts once).</summary>
    public int Count => _textures.Count + _shared.Pages;

    /// <summary>Pictures kept in shared pages, and the pages.</summary>
    public (int Pictures, int Pages) Shared => (_shared.Pictures, _shared.Pages);

    /// <summary>Bytes of pixels on the GPU, mip levels included (for the bench).</summary>
    public long Bytes => _ownBytes + _shared.Bytes;

    private long _ownBytes;

    public Texture Paint(int width, int height, Action<IPaintCanvas> paint) => Paint(width, height, paint, mipmaps: true);

    /// <summary>
    /// Paints into a buffer outside the managed heap, makes the mip chain in place, uploads and
    /// frees it: nothing of the picture is left with the process but the texture.
    /// </summary>
    public unsafe Texture Paint(int width, int height, Action<IPaintCanvas> paint, bool mipmaps)
    {
        var level = width * height * 4;
        var length = mipmaps ? MipChain.ChainLength(width, height) : level;
        var buffer = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length);
        try
        {
            SkiaRaster.PaintInto(width, height, paint, (IntPtr)buffer);
            var pixels = new Span<byte>(buffer, length);
            if (mipmaps) MipChain.Fill(width, height, pixels);
            return Upload(width, height, buffer, mipmaps ? MipChain.LevelCount(width, height) : 1, mipmaps, Opaque(width, height, pixels[..level]));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(buffer);
        }
    }

    /// <summary>As <see cref="Paint(int, int, Action{IPaintCanvas}, bool)"/>, into a shared page when the picture is small and fits one (<see cref="SharedPages"/>).</summary>
    public unsafe Texture PaintShared(int width, int height, Action<IPaintCanvas> paint, bool mipmaps)
    {
        var level = width * height * 4;
        var length = mipmaps ? MipChain.ChainLength(width, height) : level;
        var buffer = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length);
        try
        {
            SkiaRaster.PaintInto(width, height, paint, (IntPtr)buffer);
            var pixels = new Span<byte>(buffer, length);
            if (mipmaps) MipChain.Fill(width, height, pixels);
            var opaque = Opaque(width, height, pixels[..level]);
            if (SharedPages.Takes(width, height, mipmaps)) return _shared.Add(width, height, mipmaps, pixels, opaque);
            return Upload(width, height, buffer, mipmaps ? MipChain.LevelCount(width, height) : 1, mipmaps, opaque);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(buffer);
        }
    }

    /// <summary>As <see cref="Upload(int, int, byte[], bool)"/>, into a shared page when the picture is small and fits one.</summary>
    public Texture UploadShared(int width, int height, byte[] premultiplied, bool mipmaps)
    {
        if (!SharedPages.Takes(width, height, mipmaps) || premultiplied.Length < width * height * 4) return Upload(width, height, premultiplied, mipmaps);
        if (mipmaps && !MipChain.IsChain(width, height, premultiplied.Length)) premultiplied = MipChain.Build(width, height, premultiplied);
        var level = width * height * 4;
        return _shared.Add(width, height, mipmaps, mipmaps ? premultiplied : premultiplied.AsSpan(0, level), Opaque(width, height, premultiplied.AsSpan(0, level)));
    }

    /// <summary>The GL texture a picture is drawn from and where in it (0 to 1) the picture lies.</summary>
    private bool TryGetSource(Texture texture, out uint id, out Engine.Rect uv)
    {
        uv = new Engine.Rect(0, 0, 1, 1);
        if (texture.Place is { } place && _shared.SlotOf(texture) is not null)
        {
            id = (uint)texture.Handle;
            uv = new Engine.Rect(place.U0, place.V0, place.USize, place.VSize);
            return true;
        }
        id = _textures.TryGetValue(texture.Handle, out var t) ? t.Id : 0;
        return id != 0;
    }

    /// <summary>Where the picture is opaque, worked out in memory outside the managed heap.</summary>
    private static unsafe Engine.Rect Opaque(int width, int height, ReadOnlySpan<byte> pixels)
    {
        var n = OpaqueArea.ScratchLength(width, height);
        var sums = (int*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n, sizeof(int));
        try
        {
            return OpaqueArea.Find(width, height, pixels, new Span<int>(sums, n));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(sums);
        }
    }

    /// <summary>Decodes a whole PNG or JPEG with SkiaSharp into premultiplied RGBA.</summary>
    public Texture? Decode(byte[] encoded)
    {
        if (!ImageFile.TryProbe(encoded, out _, out _)) return null;
        using var decoded = SkiaSharp.SKBitmap.Decode(encoded);
        if (decoded is null) return null;
        var info = new SkiaSharp.SKImageInfo(decoded.Width, decoded.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        using var rgba = new SkiaSharp.SKBitmap(info);
        if (!decoded.CopyTo(rgba, SkiaSharp.SKColorType.Rgba8888)) return null;
        return Upload(info.Width, info.Height, rgba.Bytes, mipmaps: false);
    }

    public Texture CreateDynamic(int width, int height) => Upload(width, height, new byte[width * height * 4], mipmaps: false);

    public void Update(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Handle, out var t)) return;
        if (rgba.Length != texture.Width * texture.Height * 4) throw new ArgumentException("Pixel buffer does not match the texture size");
        Raylib_cs.Raylib.UpdateTexture(t, rgba);
        texture.MarkChanged();
    }

    public byte[] ReadPixels(Texture texture)
    {
        LoadForUse(texture);
        if (_shared.SlotOf(texture) is { } slot) return ReadShared(texture, slot);
        if (!_textures.TryGetValue(texture.Handle, out var t)) return new byte[texture.Width * texture.Height * 4];
        var img = Raylib_cs.Raylib.LoadImageFromTexture(t);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            }
            return bytes;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>A picture of a shared page read back: the page's base level, cut to the picture.</summary>
    private static byte[] ReadShared(Texture texture, SharedPages.Slot slot)
    {
        var page = new Texture2D { Id = (uint)texture.Handle, Width = SharedPages.PageSize, Height = SharedPages.PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var img = Raylib_cs.Raylib.LoadImageFromTexture(page);
        try
        {
            var bytes = new byte[texture.Width * texture.Height * 4];
            unsafe
            {
                var all = new ReadOnlySpan<byte>(img.Data, SharedPages.PageSize * SharedPages.PageSize * 4);
                for (var y = 0; y < texture.Height; y++) all.Slice(((slot.Y + y) * SharedPages.PageSize + slot.X) * 4, texture.Width * 4).CopyTo(bytes.AsSpan(y * texture.Width * 4));
            }
            return bytes;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Puts a picture that was let go back on the GPU for work other than drawing it (a mask's
    /// cover, a read-back), counted as shown now: the keeper lets it go again once nobody uses it.
    /// </summary>
    private static void LoadForUse(Texture texture)
    {
        texture.EnsureLoaded();
        if (Runtime.Current is { } runtime) runtime.Art.Track(texture, runtime.UnscaledTime);
    }

    public void Release(Texture texture)
    {
        var page = texture.Handle;
        if (_shared.Release(texture))
        {
            // Covers scaled from the page may be of the picture let go: its cell goes to another.
            if (_scaledCovers.Count > 0)
            {
                foreach (var key in _scaledCovers.Keys.Where(k => k.Texture == page).ToList()) _scaledCovers.Remove(key);
            }
            return;
        }
        if (_maskPixels.Remove(texture.Handle, out var mask) && _spareMaskPixels.Count < MaxSpareMasks) _spareMaskPixels.Add(mask.Pixels);
        if (_textures.Remove(texture.Handle, out var t)) Raylib_cs.Raylib.UnloadTexture(t);
        if (_bytes.Remove(texture.Handle, out var b)) _ownBytes -= b;
        // The driver hands the same name to a later texture: covers scaled from this one are stale.
        if (_scaledCovers.Count > 0)
        {
            foreach (var key in _scaledCovers.Keys.Where(k => k.Texture == texture.Handle).ToList()) _scaledCovers.Remove(key);
        }
        texture.Handle = 0;
    }

    // ---- scratch masks ----
    //
    // A mask is an ordinary texture whose pixels the host keeps: the brush's spots are cut out of
    // them on the CPU and only the rectangle they touched is uploaded. (Drawing into a texture
    // through a framebuffer instead makes Mesa's software rasteriser slow at sampling it from then
    // on: about 50 ms a frame for a stack of cards.) The cover is scaled to the mask's size once on
    // the GPU and read back, and kept for every mask of that size.

    private sealed class Mask
    {
        public required byte[] Pixels;
        public required byte[] Cover;
        public required int Width, Height;
    }

    private readonly Dictionary<int, Mask> _maskPixels = new();
    private readonly Dictionary<(int Texture, Engine.Rect Rect, int W, int H), byte[]> _scaledCovers = new();
    private byte[] _upload = Array.Empty<byte>();

    /// <summary>
    /// Pixels of masks let go, for the next masks of the same size: a played card is replaced by a
    /// new one after every play, and its masks' half a megabyte would otherwise be new large garbage.
    /// </summary>
    private readonly List<byte[]> _spareMaskPixels = new();

    private const int MaxSpareMasks = 4;

    public Texture CreateMask(int width, int height, Sprite? cover)
    {
        var coverPixels = ScaledCover(cover, width, height);
        var spare = _spareMaskPixels.Count - 1;
        while (spare >= 0 && _spareMaskPixels[spare].Length != coverPixels.Length) spare--;
        byte[] pixels;
        if (spare < 0) pixels = (byte[])coverPixels.Clone();
        else
        {
            pixels = _spareMaskPixels[spare];
            _spareMaskPixels.RemoveAt(spare);
            coverPixels.CopyTo(pixels, 0);
        }
        var mask = Upload(width, height, pixels, mipmaps: false);
        _maskPixels[mask.Handle] = new Mask { Pixels = pixels, Cover = coverPixels, Width = width, Height = height };
        return mask;
    }

    public void FillMask(Texture mask, Sprite? cover)
    {
        if (!_maskPixels.TryGetValue(mask.Handle, out var m)) return;
        m.Cover = ScaledCover(cover, m.Width, m.Height);
        Array.Copy(m.Cover, m.Pixels, m.Pixels.Length);
        Update(mask, m.Pixels);
    }

    public void ClearMask(Texture mask)
    {
        if (!_maskPixels.TryGetValue(mask.Handle, out var m)) return;
        Array.Clear(m.Pixels);
        Update(mask, m.Pixels);
    }

    public void EraseMask(Texture mask, ReadOnlySpan<System.Numerics.Vector3> spots)
    {
        if (spots.Length == 0 || !_maskPixels.TryGetValue(mask.Handle, out var m) || !_textures.TryGetValue(mask.Handle, out var texture)) return;
        int x0 = m.Width, y0 = m.Height, x1 = -1, y1 = -1;
        foreach (var s in spots)
        {
            var r = s.Z;
            var sx0 = Math.Max(0, (int)MathF.Floor(s.X - r));
            var sy0 = Math.Max(0, (int)MathF.Floor(s.Y - r));
            var sx1 = Math.Min(m.Width - 1, (int)MathF.Ceiling(s.X + r));
            var sy1 = Math.Min(m.Height - 1, (int)MathF.Ceiling(s.Y + r));
            if (sx0 > sx1 || sy0 > sy1) continue;
            var inv = 1f / r;
            for (var y = sy0; y <= sy1; y++)
            {
                var dy = (y + 0.5f - s.Y) * inv;
                var row = y * m.Width;
                for (var x = sx0; x <= sx1; x++)
                {
                    var dx = (x + 0.5f - s.X) * inv;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d >= 1) continue;
                    // Solid to 80% of the radius, then a soft edge, as a fingertip leaves it.
                    var t = Math.Clamp((1f - d) / 0.2f, 0f, 1f);
                    var keep = 1f - t * t * (3 - 2 * t);
                    var i = (row + x) * 4;
                    var px = m.Pixels;
                    if (px[i + 3] == 0) continue;
                    px[i] = (byte)(px[i] * keep);
                    px[i + 1] = (byte)(px[i + 1] * keep);
                    px[i + 2] = (byte)(px[i + 2] * keep);
                    px[i + 3] = (byte)(px[i + 3] * keep);
                }
            }
            x0 = Math.Min(x0, sx0);
            y0 = Math.Min(y0, sy0);
            x1 = Math.Max(x1, sx1);
            y1 = Math.Max(y1, sy1);
        }
        if (x1 < x0 || y1 < y0) return;
        // Only the touched rectangle goes to the GPU.
        var w = x1 - x0 + 1;
        var h = y1 - y0 + 1;
        if (_upload.Length < w * h * 4) _upload = new byte[w * h * 4];
        for (var y = 0; y < h; y++) Buffer.BlockCopy(m.Pixels, ((y0 + y) * m.Width + x0) * 4, _upload, y * w * 4, w * 4);
        Raylib_cs.Raylib.UpdateTextureRec(texture, new Rectangle(x0, y0, w, h), new ReadOnlySpan<byte>(_upload, 0, w * h * 4));
    }

    /// <summary>The cover at the mask's size (premultiplied RGBA, top row first); white without a cover.</summary>
    private byte[] ScaledCover(Sprite? cover, int width, int height)
    {
        if (cover is not null) LoadForUse(cover.texture);
        if (cover is null || !TryGetSource(cover.texture, out var source, out var place))
        {
            var white = new byte[width * height * 4];
            Array.Fill(white, (byte)255);
            return white;
        }
        var tw = (float)cover.texture.Width;
        var th = (float)cover.texture.Height;
        var r = cover.rect;
        // The cover's rectangle in the texture it is drawn from (a shared page holds several pictures).
        var (u0, v0, u1, v1) = (place.x + r.x / tw * place.width, place.y + r.y / th * place.height, place.x + r.xMax / tw * place.width, place.y + r.yMax / th * place.height);
        var key = (cover.texture.Handle, new Engine.Rect(u0, v0, u1 - u0, v1 - v0), width, height);
        if (_scaledCovers.TryGetValue(key, out var cached)) return cached;
        Rlgl.DrawRenderBatchActive();
        var rt = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(rt);
            Rlgl.DisableBackfaceCulling(); // the quad is drawn upside down
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableColorBlend();
            Quad(source, 0, 0, width, height, height, u0, v0, u1, v1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib_cs.Raylib.EndTextureMode();
            var img = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
            try
            {
                var bytes = new byte[width * height * 4];
                unsafe
                {
                    new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
                }
                _scaledCovers[key] = bytes;
                return bytes;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>
    /// A quad in a mask, given top-down: drawn upside down, so that the render texture's rows come
    /// out top row first like every other texture and images sample it the usual way.
    /// </summary>
    private static void Quad(uint texture, float x0, float y0, float x1, float y1, float height, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, height - y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, height - y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, height - y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, height - y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }


    public Texture Upload(int width, int height, byte[] premultiplied) => Upload(width, height, premultiplied, mipmaps: true);

    /// <summary>Uploads a base level, or a whole mip chain (<see cref="MipChain"/>) when the buffer holds one.</summary>
    public Texture Upload(int width, int height, byte[] premultiplied, bool mipmaps)
    {
        var levels = 1;
        // Painted ahead with its chain but wanted without: the first level is the picture.
        if (!mipmaps && MipChain.IsChain(width, height, premultiplied.Length) && premultiplied.Length != width * height * 4) premultiplied = premultiplied[..(width * height * 4)];
        if (mipmaps)
        {
            if (!MipChain.IsChain(width, height, premultiplied.Length)) premultiplied = MipChain.Build(width, height, premultiplied);
            levels = MipChain.LevelCount(width, height);
        }
        unsafe
        {
            fixed (byte* p = premultiplied) return Upload(width, height, p, levels, mipmaps, Opaque(width, height, premultiplied));
        }
    }

    private unsafe Texture Upload(int width, int height, byte* pixels, int levels, bool mipmaps, Engine.Rect opaque)
    {
        var img = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Adopt(ref t, mipmaps, generate: false);
        return new Texture((int)t.Id, width, height) { OpaqueRect = opaque };
    }

    /// <summary>
    /// Uploads a coverage picture with its mip chain as grey and alpha (two bytes a texel, half of
    /// RGBA): drawn, each texel reads as premultiplied white, (a, a, a, a). The glyph atlases.
    /// </summary>
    internal Texture UploadCoverage(int width, int height, byte[] grayAlphaChain)
    {
        Texture2D t;
        unsafe
        {
            fixed (byte* p = grayAlphaChain)
            {
                var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = MipChain.LevelCount(width, height), Format = PixelFormat.UncompressedGrayAlpha };
                t = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        Adopt(ref t, mipmaps: true, generate: false);
        return new Texture((int)t.Id, width, height);
    }

    internal void Adopt(ref Texture2D t, bool mipmaps, bool generate = true)
    {
        if (mipmaps)
        {
            if (generate) Raylib_cs.Raylib.GenTextureMipmaps(ref t);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _textures[(int)t.Id] = t;
        long bytes = 0;
        for (int level = 0, w = t.Width, h = t.Height; level < Math.Max(1, t.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += Raylib_cs.Raylib.GetPixelDataSize(w, h, t.Format);
        if (_bytes.TryGetValue((int)t.Id, out var old)) _ownBytes -= old;
        _bytes[(int)t.Id] = bytes;
        _ownBytes += bytes;
    }

    public void ReleaseAll()
    {
        _maskPixels.Clear();
        _spareMaskPixels.Clear();
        _scaledCovers.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        _bytes.Clear();
        _ownBytes = 0;
        _shared.ReleaseAll();
    }
}
