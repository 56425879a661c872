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

    /// <summary>
    /// The characters the game's texts use: ASCII, the accented letters a player's name may hold,
    /// and the few signs of the game's own texts.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 192; c <= 255; c++) list.Add(c);
        foreach (var c in "€£¥©®°·•…–—‘’“”✓★→←↑↓") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Raylib's own small font, when no font file is found; must run after the window exists.</summary>
    internal static Font LoadBuiltIn(RaylibTextures textures)
    {
        var rf = Raylib_cs.Raylib.GetFontDefault();
        var tex = rf.Texture;
        var ascent = 0.8f;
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
        return new Font("raylib", new[] { new FontFace(rf.BaseSize, new Engine.Texture((int)tex.Id, tex.Width, tex.Height), glyphs) }, ascent, 1.2f);
    }
}
