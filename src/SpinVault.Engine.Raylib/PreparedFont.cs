using Raylib_cs;
using SpinVault.Engine;
using Font = SpinVault.Engine.Font;
using Rect = SpinVault.Engine.Rect;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// A font rasterised into atlases on a worker thread (glyph placement and premultiplied pixels),
/// so the window can open meanwhile; only the upload is left for the main thread.
/// </summary>
public sealed class PreparedFont
{
    /// <param name="Placed">The glyphs in the atlas; null when all of them are.</param>
    internal sealed record Face(int Size, Dictionary<int, Glyph> Glyphs, int Width, int Height, byte[] Pixels, float Ascent, int[]? Placed)
    {
        /// <summary>The atlas pixels until they are uploaded; then only the GPU keeps them.</summary>
        public byte[]? Pixels { get; set; } = Pixels;
    }

    private PreparedFont(string? file, List<Face> faces)
    {
        File = file;
        Faces = faces;
    }

    public string? File { get; }
    internal List<Face> Faces { get; }

    /// <summary>
    /// Faces this big or bigger hold only the glyphs drawn so far (their atlases are the biggest:
    /// the 120 px one with every glyph is 2.7 MB), starting with <see cref="FirstGlyphs"/>.
    /// </summary>
    public const int GrowingFrom = 100;

    /// <summary>What big lettering mostly shows (figures, capitals), placed ahead so the first screens add few glyphs.</summary>
    public const string FirstGlyphs = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ!?$%+-.,:/x";

    /// <summary>Rasterises the font file at each size (CPU only: safe off the main thread).</summary>
    public static PreparedFont Prepare(string? file, params int[] sizes) => Prepare(file, GrowingFrom, sizes, null);

    /// <summary>
    /// As <see cref="Prepare(string?, int[])"/>, faces from <paramref name="growingFrom"/> pixels up
    /// holding only the glyphs drawn, starting with <paramref name="firstGlyphs"/> (<see cref="FirstGlyphs"/> when none).
    /// </summary>
    public static PreparedFont Prepare(string? file, int growingFrom, int[] sizes, string? firstGlyphs = null)
    {
        firstGlyphs ??= FirstGlyphs;
        if (file is null || !System.IO.File.Exists(file) || sizes.Length == 0) return new PreparedFont(null, new List<Face>());
        var data = System.IO.File.ReadAllBytes(file);
        var codepoints = FontLoader.Codepoints();
        HashSet<int>? Placed(int size) => size >= growingFrom ? firstGlyphs.Select(c => (int)c).Where(codepoints.Contains).ToHashSet() : null;
        // Each size on a thread of its own (the last, the biggest, on this one): the window's first
        // frame waits for the slowest atlas, not for all of them one after the other.
        var others = sizes[..^1].Select(size => Task.Factory.StartNew(() => Rasterize(data, codepoints, size, Placed(size)), TaskCreationOptions.LongRunning)).ToArray();
        var last = Rasterize(data, codepoints, sizes[^1], Placed(sizes[^1]));
        var faces = others.Select(t => t.GetAwaiter().GetResult()).Append(last).ToList();
        return faces.Contains(null) ? new PreparedFont(null, new List<Face>()) : new PreparedFont(file, faces!);
    }

    /// <summary>
    /// Rasterises the glyphs; only those in <paramref name="placed"/> (all when null) go into the
    /// atlas. Those left out are still measured (texts are laid out with every glyph), in parts on
    /// threads of their own meanwhile: rasterising every glyph of the big face only to measure it
    /// was the slowest work of the start before the first frame.
    /// </summary>
    private static unsafe Face? Rasterize(byte[] data, int[] codepoints, int size, HashSet<int>? placed, bool growing = false)
    {
        var drawn = placed is null ? codepoints : Array.FindAll(codepoints, placed.Contains);
        var others = placed is null ? [] : Array.FindAll(codepoints, c => !placed.Contains(c));
        var partSize = Math.Max(1, (others.Length + MeasuredParts - 1) / MeasuredParts);
        var measuring = others.Chunk(partSize)
            .Select(part => Task.Factory.StartNew(() => Measure(data, part, size), TaskCreationOptions.LongRunning)).ToArray();
        fixed (byte* d = data)
        fixed (int* cps = drawn)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, cps, drawn.Length, FontType.Default);
            if (glyphs == null) return null;
            try
            {
                var sizes = new (int Width, int Height)[drawn.Length];
                for (var i = 0; i < sizes.Length; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
                // A face that grows is packed again with more glyphs: each keeps its mip levels.
                var atlas = GlyphAtlas.Pack(sizes, Padding, placed is null && !growing ? 1 : 4);
                // White glyphs with alpha, premultiplied: every channel is the coverage.
                var level0 = new byte[atlas.Width * atlas.Height * 4];
                var metrics = new Dictionary<int, (Glyph Glyph, int Height)>(codepoints.Length);
                for (var n = 0; n < drawn.Length; n++)
                {
                    var info = glyphs[n];
                    var (x, y) = atlas.Places[n];
                    var img = info.Image;
                    var src = (byte*)img.Data;
                    for (var row = 0; row < img.Height; row++)
                    {
                        for (var col = 0; col < img.Width; col++)
                        {
                            var a = src[row * img.Width + col];
                            var o = ((y + row) * atlas.Width + x + col) * 4;
                            level0[o] = level0[o + 1] = level0[o + 2] = level0[o + 3] = a;
                        }
                    }
                    var advance = info.AdvanceX != 0 ? info.AdvanceX : img.Width;
                    metrics[info.Value] = (new Glyph(advance, info.OffsetX, info.OffsetY, new Rect(x, y, img.Width, img.Height)), img.Height);
                }
                foreach (var part in measuring)
                {
                    if (part.GetAwaiter().GetResult() is not { } measured) return null;
                    foreach (var (code, glyph, height) in measured) metrics[code] = (glyph, height);
                }
                // In the order of the codepoints, as when every glyph came from one rasterising.
                var map = new Dictionary<int, Glyph>(codepoints.Length);
                var ascent = 0.8f;
                foreach (var code in codepoints)
                {
                    if (!metrics.TryGetValue(code, out var m)) continue;
                    map[code] = m.Glyph;
                    if (code == 'H') ascent = (m.Glyph.OffsetY + m.Height) / size;
                }
                int[]? placedCodes = null;
                if (placed is not null)
                {
                    placedCodes = new int[drawn.Length];
                    for (var n = 0; n < drawn.Length; n++) placedCodes[n] = glyphs[n].Value;
                }
                return new Face(size, map, atlas.Width, atlas.Height, GrayAlpha(MipChain.Build(atlas.Width, atlas.Height, level0)), ascent, placedCodes);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(glyphs, drawn.Length);
            }
        }
    }

    /// <summary>The threads measuring the glyphs a face leaves out of its atlas.</summary>
    private const int MeasuredParts = 3;

    /// <summary>The glyphs' metrics (not in any atlas); null when the font cannot be read.</summary>
    private static unsafe List<(int Code, Glyph Glyph, int Height)>? Measure(byte[] data, int[] codepoints, int size)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            try
            {
                var measured = new List<(int, Glyph, int)>(codepoints.Length);
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var info = glyphs[i];
                    var advance = info.AdvanceX != 0 ? info.AdvanceX : info.Image.Width;
                    measured.Add((info.Value, new Glyph(advance, info.OffsetX, info.OffsetY, default), info.Image.Height));
                }
                return measured;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    /// <summary>Every channel of a white premultiplied texel is its coverage: grey and alpha keep it in half the bytes.</summary>
    internal static byte[] GrayAlpha(byte[] rgba)
    {
        var ga = new byte[rgba.Length / 2];
        for (int i = 0, o = 0; i + 3 < rgba.Length; i += 4, o += 2)
        {
            ga[o] = rgba[i];
            ga[o + 1] = rgba[i + 3];
        }
        return ga;
    }

    /// <summary>Empty pixels round each glyph, so the smaller mip levels do not bleed one into the next.</summary>
    private const int Padding = 4;

    /// <summary>Uploads the atlases and gives the engine's font; null when nothing was rasterised.</summary>
    internal Font? Load(RaylibTextures textures)
    {
        if (Faces.Count == 0) return null;
        var faces = new List<FontFace>();
        foreach (var f in Faces)
        {
            var pixels = f.Pixels ?? throw new InvalidOperationException("The font's atlases were uploaded already");
            f.Pixels = null;
            var atlas = textures.UploadCoverage(f.Width, f.Height, pixels);
            faces.Add(f.Placed is null
                ? new FontFace(f.Size, atlas, f.Glyphs)
                : new FontFace(f.Size, atlas, f.Glyphs, f.Placed, codes => MakeAtlas(textures, f.Size, codes), old => Retire(textures, old)));
        }
        return new Font(Path.GetFileNameWithoutExtension(File!), faces, Faces[^1].Ascent, 1.2f);
    }

    /// <summary>A growing face's atlas made anew with more glyphs (the file read again: nothing of it is kept meanwhile).</summary>
    private (Texture Atlas, Dictionary<int, Rect> Places)? MakeAtlas(RaylibTextures textures, int size, IReadOnlyCollection<int> codepoints)
    {
        byte[] data;
        try
        {
            data = System.IO.File.ReadAllBytes(File!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font file {File} could not be read again for more glyphs: {e.Message}");
            return null;
        }
        var face = Rasterize(data, codepoints.ToArray(), size, placed: null, growing: true);
        if (face?.Pixels is not { } pixels) return null;
        var places = new Dictionary<int, Rect>(face.Glyphs.Count);
        foreach (var (code, glyph) in face.Glyphs) places[code] = glyph.AtlasRect;
        Debug.LogDebug($"Glyph atlas of {size} px made anew with {codepoints.Count} glyphs ({face.Width}x{face.Height})");
        return (textures.UploadCoverage(face.Width, face.Height, pixels), places);
    }

    /// <summary>An atlas replaced by a bigger one goes two frames on, once the texts drawn from it this frame are built again.</summary>
    private static void Retire(RaylibTextures textures, Texture old)
    {
        if (Runtime.Current?.SyncContext is not { } context)
        {
            textures.Release(old);
            return;
        }
        context.Post(_ => context.Post(_ => textures.Release(old), null), null);
    }
}
