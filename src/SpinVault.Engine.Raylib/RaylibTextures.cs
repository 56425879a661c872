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
    private readonly Dictionary<int, RenderTexture2D> _masks = new();
    private Texture? _brush;

    public int Count => _textures.Count;

    public Texture Paint(int width, int height, Action<IPaintCanvas> paint)
    {
        var pixels = SkiaRaster.Paint(width, height, paint);
        return Upload(width, height, pixels, mipmaps: true);
    }

    public Texture CreateDynamic(int width, int height) => Upload(width, height, new byte[width * height * 4], mipmaps: false);

    public void Update(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Handle, out var t)) return;
        if (rgba.Length != texture.Width * texture.Height * 4) throw new ArgumentException("Pixel buffer does not match the texture size");
        Raylib_cs.Raylib.UpdateTexture(t, rgba);
    }

    public byte[] ReadPixels(Texture texture)
    {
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

    public void Release(Texture texture)
    {
        if (_masks.Remove(texture.Handle, out var rt)) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        else if (_textures.Remove(texture.Handle, out var t)) Raylib_cs.Raylib.UnloadTexture(t);
        texture.Handle = 0;
    }

    // ---- scratch masks: render textures drawn into only when they change ----

    public Texture CreateMask(int width, int height, Sprite? cover)
    {
        var rt = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _masks[(int)rt.Texture.Id] = rt;
        var mask = new Texture((int)rt.Texture.Id, width, height);
        FillMask(mask, cover);
        return mask;
    }

    public void FillMask(Texture mask, Sprite? cover)
    {
        if (!_masks.TryGetValue(mask.Handle, out var rt)) return;
        InMask(rt, () =>
        {
            Raylib_cs.Raylib.ClearBackground(cover is null ? Raylib_cs.Color.White : new Raylib_cs.Color(0, 0, 0, 0));
            if (cover is null || !_textures.ContainsKey(cover.texture.Handle)) return;
            // A straight copy of the cover's premultiplied pixels.
            Rlgl.DisableColorBlend();
            var tw = (float)cover.texture.Width;
            var th = (float)cover.texture.Height;
            var r = cover.rect;
            Quad((uint)cover.texture.Handle, 0, 0, mask.Width, mask.Height, mask.Height, r.x / tw, r.y / th, r.xMax / tw, r.yMax / th);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        });
    }

    public void ClearMask(Texture mask)
    {
        if (!_masks.TryGetValue(mask.Handle, out var rt)) return;
        InMask(rt, () => Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0)));
    }

    public void EraseMask(Texture mask, ReadOnlySpan<System.Numerics.Vector3> spots)
    {
        if (spots.Length == 0 || !_masks.TryGetValue(mask.Handle, out var rt)) return;
        var brush = (uint)(_brush ??= Upload(BrushSize, BrushSize, BrushPixels(), mipmaps: false)).Handle;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Rlgl.DisableBackfaceCulling(); // the quads are drawn upside down
        // What the brush covers is taken out of the mask: colour and alpha both times (1 - brush alpha).
        const int Zero = 0, OneMinusSrcAlpha = 0x0303, Add = 0x8006;
        Rlgl.SetBlendFactors(Zero, OneMinusSrcAlpha, Add);
        Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        foreach (var s in spots) Quad(brush, s.X - s.Z, s.Y - s.Z, s.X + s.Z, s.Y + s.Z, mask.Height, 0, 0, 1, 1);
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    private static void InMask(RenderTexture2D rt, Action draw)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Rlgl.DisableBackfaceCulling(); // the quads are drawn upside down
        draw();
        Raylib_cs.Raylib.EndTextureMode();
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

    private const int BrushSize = 64;

    /// <summary>A round brush: solid to 80% of its radius, then a soft edge, as a fingertip leaves it.</summary>
    private static byte[] BrushPixels()
    {
        var px = new byte[BrushSize * BrushSize * 4];
        const float c = BrushSize / 2f;
        for (var y = 0; y < BrushSize; y++)
        {
            for (var x = 0; x < BrushSize; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                var t = Math.Clamp((1f - d) / 0.2f, 0f, 1f);
                var a = (byte)(t * t * (3 - 2 * t) * 255);
                var i = (y * BrushSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = a;
            }
        }
        return px;
    }

    public Texture Upload(int width, int height, byte[] premultiplied) => Upload(width, height, premultiplied, mipmaps: true);

    /// <summary>Uploads a base level, or a whole mip chain (<see cref="MipChain"/>) when the buffer holds one.</summary>
    internal Texture Upload(int width, int height, byte[] premultiplied, bool mipmaps)
    {
        var levels = 1;
        if (mipmaps)
        {
            if (!MipChain.IsChain(width, height, premultiplied.Length)) premultiplied = MipChain.Build(width, height, premultiplied);
            levels = MipChain.LevelCount(width, height);
        }
        Texture2D t;
        unsafe
        {
            fixed (byte* p = premultiplied)
            {
                var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        Adopt(ref t, mipmaps, generate: false);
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
    }

    public void ReleaseAll()
    {
        foreach (var rt in _masks.Values) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _masks.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
