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
    internal sealed record Face(int Size, Dictionary<int, Glyph> Glyphs, int Width, int Height, byte[] Pixels, float Ascent)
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

    /// <summary>Rasterises the font file at each size (CPU only: safe off the main thread).</summary>
    public static PreparedFont Prepare(string? file, params int[] sizes)
    {
        if (file is null || !System.IO.File.Exists(file) || sizes.Length == 0) return new PreparedFont(null, new List<Face>());
        var data = System.IO.File.ReadAllBytes(file);
        var codepoints = FontLoader.Codepoints();
        // Each size on a thread of its own (the last, the biggest, on this one): the window's first
        // frame waits for the slowest atlas, not for all of them one after the other.
        var others = sizes[..^1].Select(size => Task.Factory.StartNew(() => Rasterize(data, codepoints, size), TaskCreationOptions.LongRunning)).ToArray();
        var last = Rasterize(data, codepoints, sizes[^1]);
        var faces = others.Select(t => t.GetAwaiter().GetResult()).Append(last).ToList();
        return faces.Contains(null) ? new PreparedFont(null, new List<Face>()) : new PreparedFont(file, faces!);
    }

    private static unsafe Face? Rasterize(byte[] data, int[] codepoints, int size)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            try
            {
                var sizes = new (int Width, int Height)[codepoints.Length];
                for (var i = 0; i < sizes.Length; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
                var atlas = GlyphAtlas.Pack(sizes, Padding);
                // White glyphs with alpha, premultiplied: every channel is the coverage.
                var level0 = new byte[atlas.Width * atlas.Height * 4];
                var map = new Dictionary<int, Glyph>(codepoints.Length);
                var ascent = 0.8f;
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var info = glyphs[i];
                    var (x, y) = atlas.Places[i];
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
                    map[info.Value] = new Glyph(advance, info.OffsetX, info.OffsetY, new Rect(x, y, img.Width, img.Height));
                    if (info.Value == 'H') ascent = (info.OffsetY + img.Height) / (float)size;
                }
                return new Face(size, map, atlas.Width, atlas.Height, GrayAlpha(MipChain.Build(atlas.Width, atlas.Height, level0)), ascent);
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
            faces.Add(new FontFace(f.Size, textures.UploadCoverage(f.Width, f.Height, pixels), f.Glyphs));
        }
        return new Font(Path.GetFileNameWithoutExtension(File!), faces, Faces[^1].Ascent, 1.2f);
    }
}
