using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// A text element with the game's markup (inline icons, size, colour, underline), alignment, word
/// wrapping, optional auto-sizing to fit its rectangle, and an optional outline and drop shadow.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>The inline icons that &lt;sprite index=N&gt; draws, shared by every text of the current runtime.</summary>
    public static IReadOnlyList<Sprite?> InlineSprites
    {
        get => Runtime.Current?.InlineSprites ?? Array.Empty<Sprite?>();
        set => Runtime.Require().InlineSprites = value;
    }

    private string _text = "";
    private Font? _font;
    private float _fontSize = 36;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _wrap = true;
    private bool _rich = true;
    private bool _autoSize;
    private float _minSize = 10;
    private float _maxSize = 72;
    private float _lineSpacing = 1f;
    private float _characterSpacing;
    private float _outlineWidth;
    private Color _outlineColor = Color.Black;
    private Vector2 _shadowOffset;
    private Color _shadowColor = new(0, 0, 0, 0.5f);
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private float _appliedSize;

    public string text
    {
        get
        {
            // Set from characters: the string is made only when somebody reads it.
            if (_charsCurrent)
            {
                _text = new string(Chars);
                _charsCurrent = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (Shown.SequenceEqual(value))
            {
                if (_charsCurrent)
                {
                    _text = value;
                    _charsCurrent = false;
                }
                return;
            }
            _text = value;
            _charsCurrent = false;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Sets the text from characters (a counter that formats its number into a buffer of its own):
    /// no string is made for it unless <see cref="text"/> is read. False when the text was already that.
    /// </summary>
    public bool SetText(ReadOnlySpan<char> value)
    {
        if (Shown.SequenceEqual(value)) return false;
        if (_chars is null || _chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _charsCurrent = true;
        SetVerticesDirty();
        return true;
    }

    private char[]? _chars;
    private int _charCount;
    // The text is the characters in _chars, not _text.
    private bool _charsCurrent;

    private ReadOnlySpan<char> Chars => _chars.AsSpan(0, _charCount);

    /// <summary>The characters laid out.</summary>
    private ReadOnlySpan<char> Shown => _charsCurrent ? Chars : _text;

    public Font font
    {
        get => _font ?? Runtime.Require().Platform.DefaultFont;
        set { _font = value; SetVerticesDirty(); }
    }

    public float fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public bool enableWordWrapping { get => _wrap; set { _wrap = value; SetVerticesDirty(); } }
    public bool richText { get => _rich; set { _rich = value; SetVerticesDirty(); } }
    /// <summary>Shrinks (or grows) the size between the min and max so the text fits its rectangle.</summary>
    public bool enableAutoSizing { get => _autoSize; set { _autoSize = value; SetVerticesDirty(); } }
    public float fontSizeMin { get => _minSize; set { _minSize = value; SetVerticesDirty(); } }
    public float fontSizeMax { get => _maxSize; set { _maxSize = value; SetVerticesDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    /// <summary>Extra space between characters, in ems.</summary>
    public float characterSpacing { get => _characterSpacing; set { _characterSpacing = value; SetVerticesDirty(); } }
    public float outlineWidth { get => _outlineWidth; set { _outlineWidth = value; SetVerticesDirty(); } }
    public Color outlineColor { get => _outlineColor; set { _outlineColor = value; SetVerticesDirty(); } }
    public Vector2 shadowOffset { get => _shadowOffset; set { _shadowOffset = value; SetVerticesDirty(); } }
    public Color shadowColor { get => _shadowColor; set { _shadowColor = value; SetVerticesDirty(); } }

    /// <summary>The size actually drawn (differs from <see cref="fontSize"/> when auto-sizing).</summary>
    public float appliedFontSize => _appliedSize > 0 ? _appliedSize : _fontSize;

    /// <summary>The last layout drawn (lines, glyphs and icons placed).</summary>
    public TextLayout Layout => _layout;

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            _measure.Build(Shown, font, _fontSize, color, _rich, 0, TextAnchor.UpperLeft, 0, 0, _lineSpacing, _characterSpacing);
            return _measure.Width;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var w = transform.rect.width;
            _measure.Build(Shown, font, _fontSize, color, _rich, _wrap ? w : 0, TextAnchor.UpperLeft, w, 0, _lineSpacing, _characterSpacing);
            return _measure.Height;
        }
    }

    /// <summary>Size the text would take wrapped at <paramref name="width"/> (0: no wrapping).</summary>
    public Vector2 GetPreferredValues(float width = 0)
    {
        _measure.Build(Shown, font, _fontSize, color, _rich, width, TextAnchor.UpperLeft, width, 0, _lineSpacing, _characterSpacing);
        return new Vector2(_measure.Width, _measure.Height);
    }

    float ILayoutElement.PreferredSize(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    float ILayoutElement.MinSize(int axis) => 0;
    float ILayoutElement.FlexibleSize(int axis) => -1;

    protected override bool DependsOnScreenScale => true;

    private Font? _builtFont;
    private int _builtAtlasVersion;

    protected override bool OutOfDate => _builtFont is { } f && f.AtlasVersion != _builtAtlasVersion;

    /// <summary>
    /// Makes room ahead for <paramref name="glyphs"/> glyphs drawn as the text is styled now (its
    /// shadow and outline passes included): a text shown only now and then draws without making
    /// its buffers then.
    /// </summary>
    public void ReserveGlyphs(int glyphs) => ReserveVertices(4 * Passes * Math.Max(glyphs, 0));

    // The shadow, the eight outline offsets and the face itself.
    private int Passes => 1 + (_shadowOffset != Vector2.Zero && _shadowColor.a > 0 ? 1 : 0) + (_outlineWidth > 0 && _outlineColor.a > 0 ? 8 : 0);

    protected override void Populate(MeshBuilder mesh, Rect rect, float screenScale)
    {
        var f = font;
        var size = _fontSize;
        var wrapWidth = _wrap ? rect.width : 0;
        if (_autoSize) size = FitSize(f, rect, wrapWidth);
        _appliedSize = size;
        _layout.Build(Shown, f, size, color, _rich, wrapWidth, _alignment, rect.width, rect.height, _lineSpacing, _characterSpacing);
        // Glyphs drawn for the first time go into their atlas before any is placed.
        var items = _layout.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == TextLayout.ItemKind.Glyph && it.Code != ' ') f.FaceFor(it.Size * screenScale).Want(it.Code);
        }
        f.PlaceWanted();
        // Room for every pass over the glyphs at once.
        mesh.Reserve(4 * Passes * items.Count);
        _builtFont = f;
        _builtAtlasVersion = f.AtlasVersion;
        if (_shadowOffset != Vector2.Zero && _shadowColor.a > 0) Emit(mesh, rect, f, screenScale, _shadowOffset, _shadowColor, glyphsOnly: true);
        if (_outlineWidth > 0 && _outlineColor.a > 0)
        {
            var w = _outlineWidth;
            Span<Vector2> dirs = stackalloc Vector2[]
            {
                new(-w, 0), new(w, 0), new(0, -w), new(0, w),
                new(-w * 0.7f, -w * 0.7f), new(w * 0.7f, -w * 0.7f), new(-w * 0.7f, w * 0.7f), new(w * 0.7f, w * 0.7f),
            };
            foreach (var d in dirs) Emit(mesh, rect, f, screenScale, d, _outlineColor, glyphsOnly: true);
        }
        Emit(mesh, rect, f, screenScale, Vector2.Zero, default, glyphsOnly: false);
    }

    private float FitSize(Font f, Rect rect, float wrapWidth)
    {
        // Largest size in [min, max] whose layout fits the rectangle (a few halvings are plenty).
        float lo = _minSize, hi = _maxSize;
        if (Fits(hi)) return hi;
        for (var i = 0; i < 8; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Fits(mid)) lo = mid;
            else hi = mid;
        }
        return lo;

        bool Fits(float s)
        {
            _measure.Build(Shown, f, s, color, _rich, wrapWidth, TextAnchor.UpperLeft, rect.width, 0, _lineSpacing, _characterSpacing);
            return _measure.Height <= rect.height + 0.5f && _measure.Width <= rect.width + 0.5f;
        }
    }

    private void Emit(MeshBuilder mesh, Rect rect, Font f, float screenScale, Vector2 offset, Color overrideColor, bool glyphsOnly)
    {
        var left = rect.xMin + offset.X;
        var top = rect.yMax + offset.Y;
        var items = _layout.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var col = glyphsOnly ? overrideColor.WithAlpha(overrideColor.a * it.Color.a) : it.Color;
            var c32 = Color32.From(col);
            if (it.Kind == TextLayout.ItemKind.Glyph)
            {
                if (it.Code == ' ') continue;
                var face = f.FaceFor(it.Size * screenScale);
                var g = face.Get(it.Code);
                var k = it.Size / face.PixelSize;
                var lineTop = it.Baseline - f.Ascent * it.Size;
                var x0 = left + it.X + g.OffsetX * k;
                var y0 = top - (lineTop + g.OffsetY * k);
                var w = g.AtlasRect.width * k;
                var h = g.AtlasRect.height * k;
                var atlas = face.Atlas;
                var uv = atlas is null || atlas.Width == 0
                    ? new Rect(0, 0, 1, 1)
                    : new Rect(g.AtlasRect.x / atlas.Width, g.AtlasRect.y / atlas.Height, g.AtlasRect.width / atlas.Width, g.AtlasRect.height / atlas.Height);
                mesh.AddRect(atlas, new Rect(x0, y0 - h, w, h), uv, c32);
            }
            else if (!glyphsOnly)
            {
                var sprites = InlineSprites;
                var sprite = it.Code < sprites.Count ? sprites[it.Code] : null;
                if (sprite is null) continue;
                var s = it.Size * TextLayout.SpriteSize;
                var x0 = left + it.X + (it.Advance - s) * 0.5f;
                var bottom = top - (it.Baseline + it.Size * 0.12f);
                // Icons keep their own colours; the text colour's alpha still applies.
                var ic = Color32.From(Color.White.WithAlpha(it.Color.a));
                mesh.AddRect(sprite.texture, new Rect(x0, bottom, s, s), Image.SpriteUv(sprite), ic);
            }
            if (it.Underline && !glyphsOnly)
            {
                var thickness = MathF.Max(1.5f, it.Size * 0.06f);
                var y = top - (it.Baseline + it.Size * 0.1f);
                mesh.AddRect(null, new Rect(left + it.X, y - thickness, it.Advance, thickness), new Rect(0, 0, 1, 1), c32);
            }
        }
    }
}
