using System.Runtime.InteropServices;
using Raylib_cs;
using Texture = SpinVault.Engine.Texture;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// Small pictures kept together in a few large textures (pages), so that the bulbs, icons, reel
/// symbols and buttons drawn one after the other are one draw for the driver instead of one each: a
/// software driver pays for every draw and every change of texture.
/// <para>
/// A picture looks the same as in a texture of its own: each lies in a cell whose margin repeats
/// its edge texels, so filtering at its edges reads what clamping to its own edge would; pictures
/// with mipmaps are taken when their sides are multiples of 4 texels, and their own mip levels are
/// copied into the page's, so the levels a picture drawn down to an eighth of its size samples are
/// its own (the smallest level is close). Larger pictures keep a texture of their own.
/// </para>
/// <para>
/// A picture let go frees its cell for the next picture of that size; a page goes once none of its
/// pictures is on the GPU (the art keeper lets each go when nobody has shown it for a while).
/// </para>
/// </summary>
internal sealed partial class SharedPages
{
    /// <summary>A page's side in texels.</summary>
    internal const int PageSize = 1024;

    /// <summary>The longest side of a picture that goes into a page.</summary>
    internal const int MostSide = 256;

    /// <summary>Mip levels of a page with mipmaps: pictures drawn at down to 1/16 of their size.</summary>
    internal const int PageLevels = 5;

    // Cells of mipmapped pages start on multiples of 16 texels (whole texels down to the last level)
    // with 8 transparent ones around the picture; plain pages' cells on multiples of 4 with 2.
    private static int Align(bool mipmaps) => mipmaps ? 16 : 4;
    private static int Margin(bool mipmaps) => mipmaps ? 8 : 2;

    internal sealed class Page
    {
        public required uint Id;
        public required bool Mipmaps;
        public int Live;
        public int ShelfY;
        public readonly List<(int Y, int Height, int X)> Shelves = new();
        public readonly List<(int X, int Y, int Width, int Height)> Free = new();
        public required long Bytes;
    }

    /// <summary>Where one picture lies: its page and its cell's picture rectangle in texels.</summary>
    internal sealed class Slot(Page page, int x, int y, int width, int height)
    {
        public Page Page { get; } = page;
        public int X { get; } = x;
        public int Y { get; } = y;
        public int Width { get; } = width;
        public int Height { get; } = height;
    }

    private readonly List<Page> _pages = new();
    // By place: a picture painted again hands its texture's handle and place to the sprite's own texture object.
    private readonly Dictionary<TexturePlace, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private byte[] _cell = Array.Empty<byte>();

    public int Pages => _pages.Count;

    /// <summary>Bytes of the pages on the GPU, mip levels included.</summary>
    public long Bytes { get; private set; }

    /// <summary>Pictures in the pages now.</summary>
    public int Pictures => _slots.Count;

    /// <summary>Whether a picture of that size goes into a page.</summary>
    public static bool Takes(int width, int height, bool mipmaps) =>
        width <= MostSide && height <= MostSide && width >= 2 && height >= 2 && (!mipmaps || width % 4 == 0 && height % 4 == 0);

    /// <summary>
    /// Puts a picture into a page: <paramref name="chain"/> is its base level followed by its smaller
    /// levels (<see cref="MipChain"/>) when it has mipmaps, else its base level.
    /// </summary>
    public unsafe Texture Add(int width, int height, bool mipmaps, ReadOnlySpan<byte> chain, Engine.Rect opaque)
    {
        var slot = Place(width, height, mipmaps);
        var page = slot.Page;
        var margin = Margin(mipmaps);
        var levels = mipmaps ? PageLevels : 1;
        Rlgl.DrawRenderBatchActive();
        Gl.BindTexture(Gl.Texture2D, page.Id);
        int offset = 0, w = width, h = height;
        for (var level = 0; level < levels; level++)
        {
            // The whole cell at this level: the picture's own level inside its margin.
            int cx = (slot.X - margin) >> level, cy = (slot.Y - margin) >> level;
            var cw = Math.Max(1, CellSide(width, mipmaps) >> level);
            var ch = Math.Max(1, CellSide(height, mipmaps) >> level);
            var inset = margin >> level;
            var size = cw * ch * 4;
            if (_cell.Length < size) _cell = new byte[Math.Max(size, _cell.Length * 2)];
            var cell = _cell.AsSpan(0, size);
            var texels = MemoryMarshal.Cast<byte, uint>(cell);
            var source = MemoryMarshal.Cast<byte, uint>(chain.Slice(offset, w * h * 4));
            // The margin repeats the picture's edge texels outwards: filtering across its edge then
            // reads what clamping to its own edge would.
            for (var y = 0; y < ch; y++)
            {
                var row = source.Slice(Math.Clamp(y - inset, 0, h - 1) * w, w);
                var to = texels.Slice(y * cw, cw);
                var inside = Math.Min(w, cw - inset);
                to[..inset].Fill(row[0]);
                row[..inside].CopyTo(to[inset..]);
                to[(inset + inside)..].Fill(row[w - 1]);
            }
            fixed (byte* p = cell) Gl.TexSubImage2D(Gl.Texture2D, level, cx, cy, cw, ch, Gl.Rgba, Gl.UnsignedByte, p);
            // The page's smaller levels past the picture's last (1 by 1) repeat that one.
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            if (offset + w * h * 4 + nw * nh * 4 > chain.Length) continue;
            offset += w * h * 4;
            (w, h) = (nw, nh);
        }
        Gl.BindTexture(Gl.Texture2D, 0);
        page.Live++;
        var place = new TexturePlace(page, slot.X / (float)PageSize, slot.Y / (float)PageSize, width / (float)PageSize, height / (float)PageSize);
        _slots[place] = slot;
        return new Texture((int)page.Id, width, height) { OpaqueRect = opaque, Place = place };
    }

    /// <summary>The slot a texture of a page lies in, or null for a texture of its own.</summary>
    public Slot? SlotOf(Texture texture) => texture.Place is { } place && _slots.TryGetValue(place, out var s) ? s : null;

    /// <summary>
    /// Lets a picture go: its cell is free for the next picture of its size, and its page goes
    /// with its last picture. False when the texture is not one of a page's.
    /// </summary>
    public bool Release(Texture texture)
    {
        if (texture.Place is not { } place || !_slots.Remove(place, out var slot)) return false;
        var page = slot.Page;
        page.Free.Add((slot.X, slot.Y, slot.Width, slot.Height));
        texture.Handle = 0;
        texture.Place = null;
        if (--page.Live > 0) return true;
        _pages.Remove(page);
        Rlgl.UnloadTexture(page.Id);
        Bytes -= page.Bytes;
        return true;
    }

    public void ReleaseAll()
    {
        foreach (var page in _pages) Rlgl.UnloadTexture(page.Id);
        _pages.Clear();
        _slots.Clear();
        Bytes = 0;
    }

    private Slot Place(int width, int height, bool mipmaps)
    {
        foreach (var page in _pages)
        {
            if (page.Mipmaps != mipmaps) continue;
            for (var i = 0; i < page.Free.Count; i++)
            {
                var f = page.Free[i];
                if (f.Width != width || f.Height != height) continue;
                page.Free.RemoveAt(i);
                return new Slot(page, f.X, f.Y, width, height);
            }
        }
        var margin = Margin(mipmaps);
        var cw = CellSide(width, mipmaps);
        var ch = CellSide(height, mipmaps);
        foreach (var page in _pages)
        {
            if (page.Mipmaps != mipmaps) continue;
            if (TryShelf(page, cw, ch, out var x, out var y)) return new Slot(page, x + margin, y + margin, width, height);
        }
        var fresh = NewPage(mipmaps);
        TryShelf(fresh, cw, ch, out var nx, out var ny);
        return new Slot(fresh, nx + margin, ny + margin, width, height);
    }

    /// <summary>A cell on a shelf of its height with room left, or on a new shelf.</summary>
    private static bool TryShelf(Page page, int cw, int ch, out int x, out int y)
    {
        for (var i = 0; i < page.Shelves.Count; i++)
        {
            var s = page.Shelves[i];
            if (s.Height != ch || s.X + cw > PageSize) continue;
            (x, y) = (s.X, s.Y);
            page.Shelves[i] = (s.Y, s.Height, s.X + cw);
            return true;
        }
        if (page.ShelfY + ch <= PageSize)
        {
            (x, y) = (0, page.ShelfY);
            page.Shelves.Add((page.ShelfY, ch, cw));
            page.ShelfY += ch;
            return true;
        }
        (x, y) = (0, 0);
        return false;
    }

    /// <summary>A cell's side for a picture's side: the picture, its margins, up to the next multiple of the alignment.</summary>
    private static int CellSide(int side, bool mipmaps) => (side + 2 * Margin(mipmaps) + Align(mipmaps) - 1) / Align(mipmaps) * Align(mipmaps);

    private unsafe Page NewPage(bool mipmaps)
    {
        Rlgl.DrawRenderBatchActive();
        // Its texels are left as the driver makes them: every cell is written whole before it is drawn.
        var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var levels = mipmaps ? PageLevels : 1;
        Gl.BindTexture(Gl.Texture2D, id);
        for (var level = 1; level < levels; level++) Gl.TexImage2D(Gl.Texture2D, level, Gl.Rgba8, PageSize >> level, PageSize >> level, 0, Gl.Rgba, Gl.UnsignedByte, null);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMaxLevel, levels - 1);
        Gl.BindTexture(Gl.Texture2D, 0);
        var t = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(t, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        long bytes = 0;
        for (var level = 0; level < levels; level++) bytes += (long)(PageSize >> level) * (PageSize >> level) * 4;
        var page = new Page { Id = id, Mipmaps = mipmaps, Bytes = bytes };
        _pages.Add(page);
        Bytes += bytes;
        return page;
    }

    /// <summary>The few GL calls rlgl has no form of: a texture's smaller levels, written in part.</summary>
    private static unsafe partial class Gl
    {
        public const int Texture2D = 0x0DE1;
        public const int Rgba = 0x1908;
        public const int Rgba8 = 0x8058;
        public const int UnsignedByte = 0x1401;
        public const int TextureMaxLevel = 0x813D;

        [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
        public static partial void BindTexture(int target, uint texture);

        [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
        public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

        [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
        public static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

        [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
        public static partial void TexParameteri(int target, int name, int value);
    }
}
