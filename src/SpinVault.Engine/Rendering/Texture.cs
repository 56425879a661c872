using System.Numerics;

namespace SpinVault.Engine;

/// <summary>A picture on the host's side (a GPU texture in the window host, just a size headless).</summary>
public sealed class Texture
{
    public Texture(int handle, int width, int height)
    {
        Handle = handle;
        Width = width;
        Height = height;
    }

    /// <summary>The host's identifier; 0 means nothing to draw.</summary>
    public int Handle { get; internal set; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>A region of a texture drawn by images, with an optional nine-slice border in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector4 border = default, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.name = name;
    }

    public Texture texture { get; }
    /// <summary>Pixel rectangle in the texture (y down from the texture's top-left).</summary>
    public Rect rect { get; }
    /// <summary>Nine-slice border: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }
    public string name { get; }
    public Vector2 size => new(rect.width, rect.height);
    public bool HasBorder => border != Vector4.Zero;

    public static Sprite FromTexture(Texture t, Vector4 border = default, string name = "") =>
        new(t, new Rect(0, 0, t.Width, t.Height), border, name);
}

/// <summary>Creates textures: painted once by code, or updated from pixels (the scratch surface).</summary>
public interface ITextureFactory
{
    /// <summary>Paints a picture of the given pixel size; the drawing runs once, now.</summary>
    Texture Paint(int width, int height, Action<IPaintCanvas> paint);

    /// <summary>A texture from pixels painted elsewhere (premultiplied RGBA, top row first), with mipmaps.</summary>
    Texture Upload(int width, int height, byte[] premultiplied);

    /// <summary>A texture whose RGBA pixels the game replaces (row-major, top row first).</summary>
    Texture CreateDynamic(int width, int height);

    void Update(Texture texture, ReadOnlySpan<byte> rgba);

    /// <summary>Reads a painted texture back as RGBA (for the scratch surface's cover image).</summary>
    byte[] ReadPixels(Texture texture);

    void Release(Texture texture);

    /// <summary>
    /// A texture from an encoded PNG or JPEG picture (a download, a cached file), without mipmaps;
    /// none when the bytes are not a whole picture (see <see cref="ImageFile"/>).
    /// </summary>
    Texture? Decode(byte[] encoded) => ImageFile.TryProbe(encoded, out var w, out var h) ? CreateDynamic(w, h) : null;
}

/// <summary>Headless textures: sizes only. The paint code still runs, against a canvas that draws nothing.</summary>
public sealed class SizeOnlyTextureFactory : ITextureFactory
{
    private int _next = 1;

    public int Painted { get; private set; }

    public Texture Paint(int width, int height, Action<IPaintCanvas> paint)
    {
        paint(new NullPaintCanvas(width, height));
        Painted++;
        return new Texture(_next++, width, height);
    }

    public Texture CreateDynamic(int width, int height) => new(_next++, width, height);

    public Texture Upload(int width, int height, byte[] premultiplied) => new(_next++, width, height);

    public void Update(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != texture.Width * texture.Height * 4) throw new ArgumentException("Pixel buffer does not match the texture size");
    }

    public byte[] ReadPixels(Texture texture) => new byte[texture.Width * texture.Height * 4];

    public void Release(Texture texture) => texture.Handle = 0;
}
