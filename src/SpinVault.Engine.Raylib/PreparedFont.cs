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
    internal sealed record Face(int Size, Dictionary<int, Glyph> Glyphs, int Width, int Height, byte[] Pixels, float Ascent);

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
        var faces = new List<Face>();
        if (file is null || !System.IO.File.Exists(file)) return new PreparedFont(null, faces);
        var data = System.IO.File.ReadAllBytes(file);
        var codepoints = FontLoader.Codepoints();
        foreach (var size in sizes)
        {
            var face = Rasterize(data, codepoints, size);
            if (face is null) return new PreparedFont(null, new List<Face>());
            faces.Add(face);
        }
        return new PreparedFont(file, faces);
    }

    private static unsafe Face? Rasterize(byte[] data, int[] codepoints, int size)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            try
            {
                Raylib_cs.Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
                // The atlas is white with alpha; premultiplied blending wants colour times alpha.
                Raylib_cs.Raylib.ImageAlphaPremultiply(ref atlas);
                var level0 = new byte[atlas.Width * atlas.Height * 4];
                new ReadOnlySpan<byte>(atlas.Data, level0.Length).CopyTo(level0);
                var pixels = MipChain.Build(atlas.Width, atlas.Height, level0);
                var map = new Dictionary<int, Glyph>(codepoints.Length);
                var ascent = 0.8f;
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var info = glyphs[i];
                    var rec = recs[i];
                    var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
                    map[info.Value] = new Glyph(advance, info.OffsetX, info.OffsetY, new Rect(rec.X, rec.Y, rec.Width, rec.Height));
                    if (info.Value == 'H') ascent = (info.OffsetY + rec.Height) / size;
                }
                return new Face(size, map, atlas.Width, atlas.Height, pixels, ascent);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(atlas);
                Raylib_cs.Raylib.MemFree(recs);
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    /// <summary>Uploads the atlases and gives the engine's font; null when nothing was rasterised.</summary>
    internal Font? Load(RaylibTextures textures)
    {
        if (Faces.Count == 0) return null;
        var faces = Faces.Select(f => new FontFace(f.Size, textures.Upload(f.Width, f.Height, f.Pixels, mipmaps: true), f.Glyphs)).ToList();
        return new Font(Path.GetFileNameWithoutExtension(File!), faces, Faces[^1].Ascent, 1.2f);
    }
}
