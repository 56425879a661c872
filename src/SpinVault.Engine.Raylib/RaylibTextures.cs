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

    public int Count => _textures.Count;

    public Texture Paint(int width, int height, Action<IPaintCanvas> paint)
    {
        var pixels = SkiaRaster.Paint(width, height, paint);
        return Upload(width, height, pixels, mipmaps: true);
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
        if (_textures.Remove(texture.Handle, out var t)) Raylib_cs.Raylib.UnloadTexture(t);
        texture.Handle = 0;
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
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
