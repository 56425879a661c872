namespace SpinVault.Engine;

/// <summary>One glyph of a face: advance and placement in the face's pixels, and its place in the atlas.</summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, Rect AtlasRect);

/// <summary>A font rasterised at one pixel size into an atlas texture.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs;

    public FontFace(int pixelSize, Texture? atlas, Dictionary<int, Glyph> glyphs)
    {
        PixelSize = pixelSize;
        Atlas = atlas;
        _glyphs = glyphs;
        _glyphs.TryGetValue('?', out var q);
        Fallback = q;
    }

    public int PixelSize { get; }
    public Texture? Atlas { get; }
    public Glyph Fallback { get; }
    public int GlyphCount => _glyphs.Count;

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : Fallback;
}

/// <summary>
/// A scalable font as the UI uses it: metrics per unit of font size (so layout does not depend on
/// which atlas is drawn) and one or more rasterised faces to draw from.
/// </summary>
public sealed class Font
{
    private readonly FontFace[] _faces;

    /// <param name="ascent">Baseline distance from the top of the line, per unit of font size.</param>
    /// <param name="lineHeight">Distance between baselines, per unit of font size.</param>
    public Font(string name, IEnumerable<FontFace> faces, float ascent, float lineHeight)
    {
        Name = name;
        _faces = faces.OrderBy(f => f.PixelSize).ToArray();
        if (_faces.Length == 0) throw new ArgumentException("A font needs at least one face", nameof(faces));
        Ascent = ascent;
        LineHeight = lineHeight;
    }

    public string Name { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The metrics face: the largest, so advances are the most precise.</summary>
    public FontFace Metrics => _faces[^1];

    /// <summary>Advance of a character per unit of font size.</summary>
    public float AdvanceOf(int codepoint)
    {
        var m = Metrics;
        return m.Get(codepoint).Advance / m.PixelSize;
    }

    public bool HasGlyph(int codepoint) => Metrics.Has(codepoint);

    /// <summary>The face to draw a given on-screen pixel size from: the smallest that is not much smaller.</summary>
    public FontFace FaceFor(float pixelSize)
    {
        foreach (var f in _faces)
        {
            if (f.PixelSize >= pixelSize * 0.85f) return f;
        }
        return _faces[^1];
    }

    /// <summary>
    /// A synthetic font for headless runs: every character half an em wide (digits included), no atlas.
    /// Deterministic, so layout can be tested exactly.
    /// </summary>
    public static Font CreateMonospaced()
    {
        const int px = 100;
        var glyphs = new Dictionary<int, Glyph>();
        for (var c = 32; c < 0x250; c++) glyphs[c] = new Glyph(50, 0, 10, new Rect(0, 0, 50, 80));
        foreach (var c in "€£•…–—‘’“”✓×") glyphs[c] = new Glyph(50, 0, 10, new Rect(0, 0, 50, 80));
        return new Font("Monospaced", new[] { new FontFace(px, null, glyphs) }, 0.8f, 1.2f);
    }
}
