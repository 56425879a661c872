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

    /// <summary>Counts changes of the pixels after creation (a cached layer that shows it is redrawn).</summary>
    public int Version { get; private set; }

    /// <summary>Hosts call this when they replace the pixels.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// A rectangle of texels (y down) that are all fully opaque, kept clear of the edges that
    /// filtering blends with their neighbours; empty when unknown. What lies under it is hidden.
    /// </summary>
    public Rect OpaqueRect { get; internal set; }

    /// <summary>
    /// Where the picture lies when the host keeps it in a texture shared with other small pictures
    /// (then <see cref="Handle"/> is the shared texture's); null for a texture of its own.
    /// </summary>
    public TexturePlace? Place { get; internal set; }

    private Func<Texture>? _repaint;

    /// <summary>
    /// A picture painted by code that is on the host only while it is shown: <paramref name="paint"/>
    /// paints and uploads it (a texture of the same size) the first time a graphic draws it, and
    /// again after the <see cref="ArtKeeper"/> let it go.
    /// </summary>
    public static Texture OnDemand(int width, int height, Func<Texture> paint) => new(0, width, height) { _repaint = paint };

    /// <summary>Lets this picture go while nothing shows it: <paramref name="paint"/> makes it again (same size).</summary>
    public Texture RepaintWith(Func<Texture> paint)
    {
        _repaint = paint;
        return this;
    }

    /// <summary>Whether the picture can be let go and painted again.</summary>
    public bool Repaintable => _repaint is not null;

    /// <summary>How many times the picture was painted after it was made (first shown, or shown again after being let go).</summary>
    public int Repaints { get; private set; }

    /// <summary>When a graphic last showed it (the runtime's unscaled seconds), for the <see cref="ArtKeeper"/>.</summary>
    internal double LastShown { get; set; }

    /// <summary>Puts a picture that was let go (or never painted) back on the host; false when it cannot be.</summary>
    public bool EnsureLoaded()
    {
        if (Handle != 0) return true;
        if (_repaint is null) return false;
        var fresh = _repaint();
        if (fresh.Width != Width || fresh.Height != Height) throw new InvalidOperationException($"Painted again at {fresh.Width}x{fresh.Height}, not {Width}x{Height}");
        // The fresh texture hands its picture over: this object is the one sprites hold.
        Handle = fresh.Handle;
        OpaqueRect = fresh.OpaqueRect;
        Place = fresh.Place;
        fresh.Handle = 0;
        fresh.Place = null;
        Repaints++;
        return Handle != 0;
    }
}

/// <summary>
/// A picture's part of a texture the host shares among several small pictures: pictures of one
/// <see cref="Page"/> drawn one after the other are one draw for the driver. Texture coordinates
/// of the picture (0 to 1) map to <see cref="U0"/> + u * <see cref="USize"/> in the page, and alike for v.
/// </summary>
public sealed class TexturePlace(object page, float u0, float v0, float uSize, float vSize)
{
    public object Page { get; } = page;
    public float U0 { get; } = u0;
    public float V0 { get; } = v0;
    public float USize { get; } = uSize;
    public float VSize { get; } = vSize;
}

/// <summary>
/// Lets go of painted pictures nobody shows: a repaintable texture that no active graphic has
/// drawn for <see cref="Grace"/> seconds leaves the host (GPU and driver memory) and is painted
/// again when a graphic shows it next. Memory then covers what is on screen and what was shown a
/// moment ago, not every popup and screen the session ever opened.
/// </summary>
public sealed class ArtKeeper
{
    /// <summary>Seconds a picture stays after it was last shown (popups that come back soon keep theirs).</summary>
    public double Grace { get; set; } = 20;

    /// <summary>Seconds between two looks at what can go.</summary>
    private const double Interval = 1;

    private readonly HashSet<Texture> _loaded = new();
    private readonly List<Texture> _going = new();
    private double _lookedAt;

    /// <summary>Repaintable pictures on the host now.</summary>
    public int Loaded => _loaded.Count;

    /// <summary>How many pictures were let go in this run.</summary>
    public int Released { get; private set; }

    /// <summary>Counts a repaintable picture that is on the host (painted ahead of being shown, say) as shown now.</summary>
    public void Track(Texture texture, double now)
    {
        if (!texture.Repaintable || texture.Handle == 0) return;
        texture.LastShown = now;
        _loaded.Add(texture);
    }

    /// <summary>A graphic draws the picture this frame: put it back on the host if it was let go.</summary>
    internal void Shown(Texture texture, double now)
    {
        texture.LastShown = now;
        if (texture.Handle != 0 || !texture.EnsureLoaded()) return;
        _loaded.Add(texture);
    }

    /// <summary>Lets go of the pictures not shown for the grace period (looked at once a second).</summary>
    public void Collect(ITextureFactory textures, double now, bool force = false)
    {
        if (!force && now - _lookedAt < Interval) return;
        _lookedAt = now;
        foreach (var t in _loaded)
        {
            if (t.Handle == 0 || now - t.LastShown >= Grace) _going.Add(t);
        }
        foreach (var t in _going)
        {
            _loaded.Remove(t);
            if (t.Handle == 0) continue;
            textures.Release(t);
            Released++;
        }
        _going.Clear();
    }
}

/// <summary>Finds where a picture is fully opaque, so what is drawn under it need not be.</summary>
public static class OpaqueArea
{
    /// <summary>Texels kept clear of the opaque rectangle's edge inside the picture (filtering and smaller mip levels reach that far).</summary>
    public const int Margin = 4;

    private const int Steps = 40;

    /// <summary>
    /// The largest centred rectangle (insets tried in steps of 1/80 of each side) whose texels are
    /// all opaque, shrunk by <see cref="Margin"/> where it lies inside the picture; empty when none is.
    /// </summary>
    public static Rect Find(int width, int height, ReadOnlySpan<byte> rgba) =>
        width <= 2 * Margin || height <= 2 * Margin ? default : Find(width, height, rgba, new int[ScratchLength(width, height)]);

    /// <summary>The ints <see cref="Find(int, int, ReadOnlySpan{byte}, Span{int})"/> works in.</summary>
    public static int ScratchLength(int width, int height) => (width + 1) * (height + 1);

    /// <summary>As <see cref="Find(int, int, ReadOnlySpan{byte})"/>, working in memory the caller lends (<see cref="ScratchLength"/> ints).</summary>
    public static Rect Find(int width, int height, ReadOnlySpan<byte> rgba, Span<int> sums)
    {
        if (width <= 2 * Margin || height <= 2 * Margin || rgba.Length < width * height * 4) return default;
        // Counts of see-through texels above and left of each corner: any rectangle is then tested at once.
        sums = sums[..ScratchLength(width, height)];
        sums[..(width + 1)].Clear();
        for (var y = 1; y <= height; y++) sums[y * (width + 1)] = 0;
        for (var y = 0; y < height; y++)
        {
            var row = 0;
            for (var x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] != 255) row++;
                sums[(y + 1) * (width + 1) + x + 1] = sums[y * (width + 1) + x + 1] + row;
            }
        }
        var best = default(Rect);
        var bestArea = 0f;
        for (var i = 0; i < Steps; i++)
        {
            var ix = width * i / (2 * Steps);
            for (var j = 0; j < Steps; j++)
            {
                var iy = height * j / (2 * Steps);
                int x0 = ix, y0 = iy, x1 = width - ix, y1 = height - iy;
                if (x1 - x0 <= 2 * Margin || y1 - y0 <= 2 * Margin) break;
                var clear = sums[y1 * (width + 1) + x1] - sums[y0 * (width + 1) + x1] - sums[y1 * (width + 1) + x0] + sums[y0 * (width + 1) + x0];
                if (clear != 0) continue;
                // Inside the picture the edge blends with what is outside the rectangle; at the picture's own edge it does not.
                var r = Rect.MinMax(x0 > 0 ? x0 + Margin : 0, y0 > 0 ? y0 + Margin : 0, x1 < width ? x1 - Margin : width, y1 < height ? y1 - Margin : height);
                if (r.width * r.height > bestArea) (best, bestArea) = (r, r.width * r.height);
                // A deeper inset in y only shrinks it.
                break;
            }
        }
        return best;
    }
}

/// <summary>A region of a texture drawn by images, with an optional nine-slice border in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector4 border = default, string name = "", float pixelsPerUnit = 1)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.name = name;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
    }

    public Texture texture { get; }
    /// <summary>Pixel rectangle in the texture (y down from the texture's top-left).</summary>
    public Rect rect { get; }
    /// <summary>Nine-slice border: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }
    public string name { get; }
    /// <summary>Texture pixels per canvas unit: art painted at the window's scale has fewer pixels than units.</summary>
    public float pixelsPerUnit { get; }
    /// <summary>The size in canvas units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public bool HasBorder => border != Vector4.Zero;

    public static Sprite FromTexture(Texture t, Vector4 border = default, string name = "", float pixelsPerUnit = 1) =>
        new(t, new Rect(0, 0, t.Width, t.Height), border, name, pixelsPerUnit);
}

/// <summary>Creates textures: painted once by code, or updated from pixels (the scratch surface).</summary>
public interface ITextureFactory
{
    /// <summary>Paints a picture of the given pixel size; the drawing runs once, now.</summary>
    Texture Paint(int width, int height, Action<IPaintCanvas> paint);

    /// <summary>A texture from pixels painted elsewhere (premultiplied RGBA, top row first), with mipmaps.</summary>
    Texture Upload(int width, int height, byte[] premultiplied);

    /// <summary>
    /// As <see cref="Paint(int, int, Action{IPaintCanvas})"/>; without mipmaps for a picture never
    /// drawn smaller than it is painted (the smaller levels cost memory and buy nothing then).
    /// </summary>
    Texture Paint(int width, int height, Action<IPaintCanvas> paint, bool mipmaps) => Paint(width, height, paint);

    /// <summary>As <see cref="Upload(int, int, byte[])"/>, with or without mipmaps.</summary>
    Texture Upload(int width, int height, byte[] premultiplied, bool mipmaps) => Upload(width, height, premultiplied);

    /// <summary>
    /// As <see cref="Paint(int, int, Action{IPaintCanvas}, bool)"/> for a picture the host may keep in
    /// a texture shared with other small pictures (see <see cref="Texture.Place"/>), drawn the same.
    /// </summary>
    Texture PaintShared(int width, int height, Action<IPaintCanvas> paint, bool mipmaps) => Paint(width, height, paint, mipmaps);

    /// <summary>As <see cref="Upload(int, int, byte[], bool)"/>, for a picture the host may keep in a shared texture.</summary>
    Texture UploadShared(int width, int height, byte[] premultiplied, bool mipmaps) => Upload(width, height, premultiplied, mipmaps);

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

    /// <summary>A scratch mask: a picture on the host's side that starts as the cover (white when none).</summary>
    Texture CreateMask(int width, int height, Sprite? cover);

    /// <summary>Cuts round soft-edged spots out of a mask: x, y in mask pixels from the top-left, z the radius in pixels.</summary>
    void EraseMask(Texture mask, ReadOnlySpan<Vector3> spots);

    /// <summary>Puts the whole cover back into a mask.</summary>
    void FillMask(Texture mask, Sprite? cover);

    /// <summary>Empties a mask: nothing of the cover is left.</summary>
    void ClearMask(Texture mask);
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
        texture.MarkChanged();
    }

    public byte[] ReadPixels(Texture texture) => new byte[texture.Width * texture.Height * 4];

    public void Release(Texture texture) => texture.Handle = 0;

    /// <summary>How many times a mask was drawn into (fills, clears and batches of spots).</summary>
    public int MaskDraws { get; private set; }

    /// <summary>How many brush spots were cut into masks.</summary>
    public int MaskSpots { get; private set; }

    public Texture CreateMask(int width, int height, Sprite? cover)
    {
        MaskDraws++;
        return new Texture(_next++, width, height);
    }

    public void EraseMask(Texture mask, ReadOnlySpan<Vector3> spots)
    {
        MaskDraws++;
        MaskSpots += spots.Length;
    }

    public void FillMask(Texture mask, Sprite? cover) => MaskDraws++;

    public void ClearMask(Texture mask) => MaskDraws++;
}
