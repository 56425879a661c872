namespace SpinVault.Engine;

/// <summary>One glyph of a face: advance and placement in the face's pixels, and its place in the atlas.</summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, Rect AtlasRect);

/// <summary>Makes a face's atlas anew holding the given glyphs: the atlas and each glyph's place in it; null when it cannot.</summary>
public delegate (Texture Atlas, Dictionary<int, Rect> Places)? AtlasMaker(IReadOnlyCollection<int> codepoints);

/// <summary>
/// A font rasterised at one pixel size into an atlas texture. A face made with an
/// <see cref="AtlasMaker"/> holds only the glyphs drawn so far (it knows every glyph's metrics):
/// a text with a glyph not in it yet asks for it before it is drawn, and the atlas is made anew
/// with it. Texts drawn from the old atlas go on drawing from it until they are built again.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly HashSet<int>? _placed;
    private readonly AtlasMaker? _makeAtlas;
    private readonly Action<Texture>? _retire;
    private readonly List<int> _wanted = new();

    public FontFace(int pixelSize, Texture? atlas, Dictionary<int, Glyph> glyphs)
    {
        PixelSize = pixelSize;
        Atlas = atlas;
        _glyphs = glyphs;
    }

    /// <param name="glyphs">Every glyph's metrics; those in <paramref name="placed"/> also their place in <paramref name="atlas"/>.</param>
    /// <param name="makeAtlas">Makes the atlas again with more glyphs.</param>
    /// <param name="retire">Lets go of an atlas replaced by a bigger one (once no text draws from it).</param>
    public FontFace(int pixelSize, Texture? atlas, Dictionary<int, Glyph> glyphs, IEnumerable<int> placed, AtlasMaker makeAtlas, Action<Texture> retire)
        : this(pixelSize, atlas, glyphs)
    {
        _placed = new HashSet<int>(placed);
        _makeAtlas = makeAtlas;
        _retire = retire;
    }

    public int PixelSize { get; }
    public Texture? Atlas { get; private set; }
    public Glyph Fallback => _glyphs.TryGetValue('?', out var q) ? q : default;
    public int GlyphCount => _glyphs.Count;

    /// <summary>Glyphs in the atlas now.</summary>
    public int PlacedCount => _placed?.Count ?? _glyphs.Count;

    /// <summary>Counts the atlases made anew with more glyphs.</summary>
    public int AtlasVersion { get; private set; }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : Fallback;

    /// <summary>Notes a glyph about to be drawn; <see cref="PlaceWanted"/> puts those not in the atlas yet there.</summary>
    public void Want(int codepoint)
    {
        if (_placed is null || _placed.Contains(codepoint)) return;
        // Characters the font lacks draw its fallback.
        if (!_glyphs.ContainsKey(codepoint)) codepoint = '?';
        if (!_placed.Contains(codepoint) && _glyphs.ContainsKey(codepoint) && !_wanted.Contains(codepoint)) _wanted.Add(codepoint);
    }

    /// <summary>Makes the atlas anew with the glyphs wanted and not there yet; true when it changed.</summary>
    public bool PlaceWanted()
    {
        if (_wanted.Count == 0 || _placed is null || _makeAtlas is null) return false;
        var all = new List<int>(_placed.Count + _wanted.Count);
        all.AddRange(_placed);
        all.AddRange(_wanted);
        all.Sort();
        // Asked for once: a glyph the atlas could not take is not asked for again (it draws nothing).
        _placed.UnionWith(_wanted);
        _wanted.Clear();
        if (_makeAtlas(all) is not { } made) return false;
        var old = Atlas;
        Atlas = made.Atlas;
        foreach (var (code, place) in made.Places)
        {
            if (_glyphs.TryGetValue(code, out var g)) _glyphs[code] = g with { AtlasRect = place };
        }
        AtlasVersion++;
        if (old is not null) _retire?.Invoke(old);
        return true;
    }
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

    /// <summary>Counts the atlases of its faces made anew: a text built before a change is built again.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Puts the glyphs the faces were asked for (<see cref="FontFace.Want"/>) in their atlases.</summary>
    public void PlaceWanted()
    {
        foreach (var f in _faces)
        {
            if (f.PlaceWanted()) AtlasVersion++;
        }
    }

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
