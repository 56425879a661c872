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
/// copied into the page's, so a picture drawn down to a quarter of its size samples exactly its own
/// levels (smaller still, it samples its quarter-size level, a little sharper than its own smaller
/// ones would be). Larger pictures keep a texture of their own.
/// </para>
/// <para>
/// A picture let go frees its cell for the next picture of that size; a page goes once none of its
/// pictures is on the GPU (the art keeper lets each go when nobody has shown it for a while).
/// </para>
/// </summary>
internal sealed partial class SharedPages
{
    /// <summary>A page's width in texels.</summary>
    internal const int PageWidth = 512;

    /// <summary>
    /// A page starts this many rows high and grows by as many when it is full, up to
    /// <see cref="MostHeight"/>: the driver keeps every texel of a texture from the start, so a page
    /// is never much larger than the pictures in it.
    /// </summary>
    internal const int HeightStep = 128;

    internal const int MostHeight = 1024;

    /// <summary>The longest side of a picture that goes into a page.</summary>
    internal const int MostSide = 256;

    /// <summary>Mip levels of a page with mipmaps: pictures drawn at down to 1/4 of their size (smaller still, the last level is used).</summary>
    internal const int PageLevels = 3;

    // Cells of mipmapped pages start on multiples of 4 texels (whole texels down to the last level)
    // with 4 around the picture (a texel at the last level); plain pages' cells on multiples of 4 with 2.
    private static int Align(bool mipmaps) => 4;
    private static int Margin(bool mipmaps) => mipmaps ? 4 : 2;

    internal sealed class Page
    {
        public required uint Id;
        public required bool Mipmaps;
        public int Width => PageWidth;
        public required int Height;
        public int Live;
        /// <summary>Texels of the cells of the pictures in it now.</summary>
        public long LiveArea;
        public int ShelfY;
        public readonly List<(int Y, int Height, int X)> Shelves = new();
        public readonly List<(int X, int Y, int Width, int Height)> Free = new();
        public required long Bytes;
    }

    /// <summary>Where one picture lies: its page and its cell's picture rectangle in texels.</summary>
    internal sealed class Slot(Page page, int x, int y, int width, int height)
    {
        public Page Page { get; set; } = page;
        public int X { get; set; } = x;
        public int Y { get; set; } = y;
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
        page.LiveArea += CellArea(slot);
        var place = new TexturePlace(page, slot.X, slot.Y);
        _slots[place] = slot;
        // Its handle only marks it as on the host: it is drawn from its page's texture, which a page that grows replaces.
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
        page.LiveArea -= CellArea(slot);
        texture.Handle = 0;
        texture.Place = null;
        if (--page.Live > 0)
        {
            // Mostly holes (art painted ahead and never shown goes after a while): packed again.
            if (page.LiveArea * 2 < (long)page.Width * page.ShelfY && page.ShelfY > HeightStep) Repack(page.Mipmaps);
            return true;
        }
        Drop(page);
        return true;
    }

    private void Drop(Page page)
    {
        _pages.Remove(page);
        if (page.Id != 0) Rlgl.UnloadTexture(page.Id);
        Bytes -= page.Bytes;
    }

    private static long CellArea(Slot slot) => (long)CellSide(slot.Width, slot.Page.Mipmaps) * CellSide(slot.Height, slot.Page.Mipmaps);

    /// <summary>
    /// Packs the pictures of one kind into new pages, tallest first, each cell (margin and all
    /// levels) copied over on the GPU, and lets the old pages go. A picture keeps its place object:
    /// it is drawn from where that says.
    /// </summary>
    private void Repack(bool mipmaps)
    {
        var old = _pages.Where(p => p.Mipmaps == mipmaps).ToList();
        var moving = _slots.Where(e => e.Value.Page.Mipmaps == mipmaps).OrderByDescending(e => e.Value.Height).ThenByDescending(e => e.Value.Width).ToList();
        foreach (var p in old) _pages.Remove(p);
        var margin = Margin(mipmaps);
        var levels = mipmaps ? PageLevels : 1;
        Rlgl.DrawRenderBatchActive();
        foreach (var (place, slot) in moving)
        {
            var cw = CellSide(slot.Width, mipmaps);
            var ch = CellSide(slot.Height, mipmaps);
            Page? into = null;
            int x = 0, y = 0;
            foreach (var p in _pages)
            {
                if (p.Mipmaps == mipmaps && !old.Contains(p) && TryShelf(p, cw, ch, out x, out y))
                {
                    into = p;
                    break;
                }
            }
            if (into is null)
            {
                into = NewPage(mipmaps);
                TryShelf(into, cw, ch, out x, out y);
            }
            for (var level = 0; level < levels; level++)
            {
                Gl.CopyImageSubData(slot.Page.Id, Gl.Texture2D, level, (slot.X - margin) >> level, (slot.Y - margin) >> level, 0,
                    into.Id, Gl.Texture2D, level, x >> level, y >> level, 0, Math.Max(1, cw >> level), Math.Max(1, ch >> level), 1);
            }
            slot.Page.Live--;
            (slot.Page, slot.X, slot.Y) = (into, x + margin, y + margin);
            (place.Page, place.X, place.Y) = (into, slot.X, slot.Y);
            into.Live++;
            into.LiveArea += (long)cw * ch;
        }
        foreach (var p in old)
        {
            if (p.Id != 0) Rlgl.UnloadTexture(p.Id);
            Bytes -= p.Bytes;
        }
    }

    public void ReleaseAll()
    {
        foreach (var page in _pages)
        {
            if (page.Id != 0) Rlgl.UnloadTexture(page.Id);
        }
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

    /// <summary>A cell on a shelf of about its height with room left, or on a new shelf.</summary>
    private bool TryShelf(Page page, int cw, int ch, out int x, out int y)
    {
        for (var i = 0; i < page.Shelves.Count; i++)
        {
            var s = page.Shelves[i];
            if (s.Height < ch || s.Height > ch + ch / 4 || s.X + cw > PageWidth) continue;
            (x, y) = (s.X, s.Y);
            page.Shelves[i] = (s.Y, s.Height, s.X + cw);
            return true;
        }
        if (page.ShelfY + ch > page.Height && page.ShelfY + ch <= MostHeight) Grow(page, (page.ShelfY + ch + HeightStep - 1) / HeightStep * HeightStep);
        if (page.ShelfY + ch <= page.Height)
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

    private Page NewPage(bool mipmaps)
    {
        var page = new Page { Id = 0, Mipmaps = mipmaps, Height = 0, Bytes = 0 };
        _pages.Add(page);
        return page;
    }

    /// <summary>Makes a page's texture anew at a greater height, with what it holds copied over.</summary>
    private unsafe void Grow(Page page, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Its texels are left as the driver makes them: every cell is written whole before it is drawn.
        var id = Rlgl.LoadTexture(null, PageWidth, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var levels = page.Mipmaps ? PageLevels : 1;
        Gl.BindTexture(Gl.Texture2D, id);
        for (var level = 1; level < levels; level++) Gl.TexImage2D(Gl.Texture2D, level, Gl.Rgba8, PageWidth >> level, height >> level, 0, Gl.Rgba, Gl.UnsignedByte, null);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMaxLevel, levels - 1);
        Gl.BindTexture(Gl.Texture2D, 0);
        var t = new Texture2D { Id = id, Width = PageWidth, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(t, page.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        if (page.Id != 0 && page.ShelfY > 0)
        {
            for (var level = 0; level < levels; level++) Gl.CopyImageSubData(page.Id, Gl.Texture2D, level, 0, 0, 0, id, Gl.Texture2D, level, 0, 0, 0, PageWidth >> level, page.ShelfY >> level, 1);
        }
        if (page.Id != 0) Rlgl.UnloadTexture(page.Id);
        long bytes = 0;
        for (var level = 0; level < levels; level++) bytes += (long)(PageWidth >> level) * (height >> level) * 4;
        Bytes += bytes - page.Bytes;
        (page.Id, page.Height, page.Bytes) = (id, height, bytes);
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

        [LibraryImport("libGL.so.1", EntryPoint = "glCopyImageSubData")]
        public static partial void CopyImageSubData(uint source, int sourceTarget, int sourceLevel, int sourceX, int sourceY, int sourceZ,
            uint destination, int destinationTarget, int destinationLevel, int destinationX, int destinationY, int destinationZ, int width, int height, int depth);

        [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
        public static partial void TexParameteri(int target, int name, int value);
    }
}
