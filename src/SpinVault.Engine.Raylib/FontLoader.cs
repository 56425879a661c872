using System.Diagnostics;
using Raylib_cs;
using SpinVault.Engine;
using Font = SpinVault.Engine.Font;
using Rect = SpinVault.Engine.Rect;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// Finds the game's font (a bold rounded sans: the setting, else fontconfig's best match) and
/// rasterises it into atlases at a small and a large size, so text stays crisp at any window size.
/// </summary>
public static class FontLoader
{
    /// <summary>Preference order for fontconfig: heavy, friendly sans faces first.</summary>
    private static readonly string[] Patterns =
    {
        "Inter:extrabold", "Inter:bold", "Nunito:black", "Nunito:bold", "Quicksand:bold",
        "DejaVu Sans:bold", "sans-serif:bold",
    };

    /// <summary>The font file to use, or null when none is found (Raylib's built-in font then serves).</summary>
    public static string? Locate(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return configured;
            Debug.LogWarning($"Font file not found: {configured}; looking for a system font");
        }
        foreach (var pattern in Patterns)
        {
            var file = FcMatch(pattern, out var family);
            if (file is null) continue;
            // fc-match always answers something; take it only if it is the family asked for,
            // except for the generic last resort.
            var wanted = pattern.Split(':')[0];
            if (wanted == "sans-serif" || family.Contains(wanted, StringComparison.OrdinalIgnoreCase)) return file;
        }
        return null;
    }

    private static string? FcMatch(string pattern, out string family)
    {
        family = "";
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}\n%{family}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            var lines = output.Split('\n');
            if (lines.Length < 2 || !File.Exists(lines[0])) return null;
            var ext = Path.GetExtension(lines[0]).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf")) return null;
            family = lines[1];
            return lines[0];
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>The atlas sizes: small text draws from the first, big numbers from the second.</summary>
    public static readonly int[] Sizes = { 40, 120 };

    /// <summary>Every character the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in "€£¥•…–—‘’“”×✓★→←↑↓") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Loads the font at the given pixel sizes; must run after the window exists.</summary>
    internal static Font Load(string? file, RaylibTextures textures, params int[] sizes)
    {
        var codepoints = Codepoints();
        var faces = new List<FontFace>();
        var ascent = 0.8f;
        foreach (var size in sizes)
        {
            var rf = file is null
                ? Raylib_cs.Raylib.GetFontDefault()
                : Raylib_cs.Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
            if (rf.GlyphCount == 0 || rf.Texture.Id == 0)
            {
                Debug.LogWarning($"Could not load the font {file}; using the built-in font");
                rf = Raylib_cs.Raylib.GetFontDefault();
            }
            var tex = rf.Texture;
            if (file is not null)
            {
                PremultiplyAtlas(ref tex);
                rf.Texture = tex;
            }
            textures.Adopt(ref tex, mipmaps: true);
            var glyphs = new Dictionary<int, Glyph>();
            unsafe
            {
                for (var i = 0; i < rf.GlyphCount; i++)
                {
                    var info = rf.Glyphs[i];
                    var rec = rf.Recs[i];
                    var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
                    glyphs[info.Value] = new Glyph(advance, info.OffsetX, info.OffsetY, new Rect(rec.X, rec.Y, rec.Width, rec.Height));
                    if (info.Value == 'H' && rf.BaseSize > 0) ascent = (info.OffsetY + rec.Height) / rf.BaseSize;
                }
            }
            faces.Add(new FontFace(rf.BaseSize, new Engine.Texture((int)tex.Id, tex.Width, tex.Height), glyphs));
        }
        return new Font(file is null ? "raylib" : Path.GetFileNameWithoutExtension(file), faces, ascent, 1.2f);
    }

    /// <summary>The glyph atlas is white with alpha; premultiplied blending wants colour times alpha.</summary>
    private static void PremultiplyAtlas(ref Texture2D tex)
    {
        var img = Raylib_cs.Raylib.LoadImageFromTexture(tex);
        Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.ImageAlphaPremultiply(ref img);
        Raylib_cs.Raylib.UnloadTexture(tex);
        tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }
}
