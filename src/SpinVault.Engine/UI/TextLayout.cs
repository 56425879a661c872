/*
 * Turns marked-up text into placed glyphs, icons and lines. Build walks the characters once:
 * TryTag consumes markup and changes the running size, colour and underline, while AddItem appends
 * items at the pen and wrapping moves the last word down. FinishLines then needs the complete item
 * list, because baselines depend on the largest size of a line and alignment on the finished
 * widths and total height. The lists belong to the instance and are cleared by the next Build, so
 * a caller must finish reading Items and Lines before building again.
 */
using System.Globalization;

namespace SpinVault.Engine;

/// <summary>
/// The order of the values matters: FinishLines takes the column as value % 3 and the row as value
/// / 3. MiddleRight is 5, which gives column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Lays out a text with the game's markup: &lt;sprite index=N&gt; (inline icon), &lt;size=N&gt;,
/// &lt;color=name|#hex&gt;, &lt;u&gt; and their closing tags, line breaks, and word wrapping.
/// Coordinates are relative to the top-left of the text block, y down. A layout is rebuilt only
/// when its text or settings change, and reuses its buffers.
/// </summary>
public sealed class TextLayout
{
    public enum ItemKind : byte { Glyph, Sprite }

    /// <summary>
    /// A mutable struct kept in a list, so changing one means copying it out, editing the copy and
    /// writing it back, as the loops below do.
    /// </summary>
    public struct Item
    {
        public ItemKind Kind;
        /// <summary>Character for a glyph, icon index for a sprite.</summary>
        public int Code;
        /// <summary>Pen position from the left of the line (after alignment once finished).</summary>
        public float X;
        /// <summary>Baseline from the top of the block.</summary>
        public float Baseline;
        public float Size;
        /// <summary>
        /// Distance the pen moves past this item; for a glyph it includes the character spacing.
        /// </summary>
        public float Advance;
        public Color Color;
        public bool Underline;
        /// <summary>
        /// Index into the lines. It never decreases along the item list, which lets FinishLines
        /// gather each line with a single cursor.
        /// </summary>
        internal int Line;
    }

    public readonly record struct Line(float Width, float Top, float Height, float Baseline);

    /// <summary>Inline icon size and placement, per unit of font size.</summary>
    public const float SpriteAdvance = 1.1f;
    /// <summary>
    /// Smaller than the advance, so an icon has a margin: at size 20 it is drawn 20 wide in a 22
    /// wide slot, and Text centres it with 1 on each side.
    /// </summary>
    public const float SpriteSize = 1.0f;

    private readonly List<Item> _items = new(64);
    private readonly List<Line> _lines = new(4);
    /// <summary>
    /// Largest font size on each line, in step with the line index; 0 marks a line that has no size
    /// yet.
    /// </summary>
    private readonly List<float> _lineMaxSize = new(4);
    /// <summary>
    /// Sizes to return to: an opening tag pushes the size it replaces and the closing tag pops it.
    /// The colour stack works the same way.
    /// </summary>
    private readonly List<float> _sizeStack = new(4);
    private readonly List<Color> _colorStack = new(4);

    public IReadOnlyList<Item> Items => _items;
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>Widest line (without trailing spaces).</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Builds the layout. <paramref name="wrapWidth"/> ≤ 0 or infinity means no wrapping; the
    /// alignment is applied against <paramref name="boxWidth"/> and <paramref name="boxHeight"/>.
    /// </summary>
    public void Build(string? text, Font font, float size, Color color, bool richText, float wrapWidth,
        TextAnchor align = TextAnchor.UpperLeft, float boxWidth = 0, float boxHeight = 0, float lineSpacing = 1f, float characterSpacing = 0f) =>
        Build((text ?? "").AsSpan(), font, size, color, richText, wrapWidth, align, boxWidth, boxHeight, lineSpacing, characterSpacing);

    /// <summary>As <see cref="Build(string?, Font, float, Color, bool, float, TextAnchor, float, float, float, float)"/>, from characters held anywhere.</summary>
    public void Build(ReadOnlySpan<char> text, Font font, float size, Color color, bool richText, float wrapWidth,
        TextAnchor align = TextAnchor.UpperLeft, float boxWidth = 0, float boxHeight = 0, float lineSpacing = 1f, float characterSpacing = 0f)
    {
        _items.Clear();
        _lines.Clear();
        _lineMaxSize.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        var wrap = wrapWidth > 0 && !float.IsInfinity(wrapWidth);
        var curSize = size;
        var curColor = color;
        var underline = 0;
        var line = 0;
        var penX = 0f;
        var lineStart = 0;      // first item of the current line
        var breakItem = -1;     // index of the first item after the last space on this line
        var breakX = 0f;        // pen x at that item
        _lineMaxSize.Add(0);

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // When TryTag refuses, the '<' falls through and is laid out as an ordinary character.
            if (ch == '<' && richText && TryTag(text, i, out var tagEnd, ref curSize, ref curColor, ref underline, size, color, out var spriteIndex))
            {
                // Lands on the '>', and the loop's own increment then steps past it.
                i = tagEnd;
                if (spriteIndex >= 0)
                {
                    AddItem(ItemKind.Sprite, spriteIndex, curSize * SpriteAdvance);
                }
                else if (spriteIndex == -2)
                {
                    NewLine();
                }
                continue;
            }
            // Dropped so that "\r\n" makes one line break.
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                NewLine();
                continue;
            }
            int code = ch;
            // Joins a surrogate pair into one code point and skips its second half, so the pair
            // becomes a single glyph.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(ch, text[++i]);
            }
            if (ch == '\t') code = ' ';
            var advance = (font.AdvanceOf(code) + characterSpacing) * curSize;
            // A space is added without a width check, so it may hang past the wrap width;
            // FinishLines leaves trailing ones out of the line's width. The break point is noted
            // after adding, when the pen already stands where the next word begins.
            if (code == ' ')
            {
                AddItem(ItemKind.Glyph, code, advance);
                breakItem = _items.Count;
                breakX = penX;
                continue;
            }
            // The item count check keeps the first character of a line in place even when it is
            // wider than the wrap width; otherwise it would only leave an empty line behind.
            if (wrap && penX + advance > wrapWidth && _items.Count > lineStart)
            {
                // With a wrap width of 100, a word starting at 60, the pen at 95 and an advance of
                // 10, 105 is too wide: the word's items move left by 60 and the pen goes to 35. If
                // the space was the last item, nothing moves and the pen becomes 0.
                if (breakItem > lineStart && breakItem <= _items.Count)
                {
                    // Move the word after the last space to the next line.
                    var from = breakItem;
                    var shift = breakX;
                    // Resets breakItem and steps the line index, hence the copy taken above and
                    // the new index stamped on the moved items below.
                    CloseLine(from);
                    for (var k = from; k < _items.Count; k++)
                    {
                        var it = _items[k];
                        it.X -= shift;
                        it.Line = line;
                        _items[k] = it;
                        // The new line's entry starts at 0, so the moved items have to be counted
                        // into its height.
                        _lineMaxSize[line] = MathF.Max(_lineMaxSize[line], it.Size);
                    }
                    penX -= shift;
                }
                else
                {
                    // No space to break at on this line, so the word is split in front of this
                    // character.
                    CloseLine(_items.Count);
                    penX = 0;
                }
            }
            AddItem(ItemKind.Glyph, code, advance);
        }
        // A last line without items, as after a closing line break, takes the current size so that
        // it still has a height.
        if (_lineMaxSize[line] == 0) _lineMaxSize[line] = curSize;
        FinishLines(font, lineSpacing, align, boxWidth, boxHeight);

        void AddItem(ItemKind kind, int code, float advance)
        {
            _items.Add(new Item
            {
                Kind = kind, Code = code, X = penX, Size = curSize, Advance = advance,
                Color = curColor, Underline = underline > 0, Line = line,
            });
            penX += advance;
            _lineMaxSize[line] = MathF.Max(_lineMaxSize[line], curSize);
        }

        void NewLine()
        {
            // Gives a blank line its height: in "a\n\nb" at size 20 the middle line gets 20.
            if (_lineMaxSize[line] == 0) _lineMaxSize[line] = curSize;
            CloseLine(_items.Count);
            penX = 0;
        }

        // Leaves the pen to the caller, since a line break sets it to 0 while a wrapped word keeps
        // its own width.
        void CloseLine(int firstOfNext)
        {
            line++;
            _lineMaxSize.Add(0);
            lineStart = firstOfNext;
            breakItem = -1;
        }
    }

    private void FinishLines(Font font, float lineSpacing, TextAnchor align, float boxWidth, float boxHeight)
    {
        var lineCount = _lineMaxSize.Count;
        var top = 0f;
        var maxWidth = 0f;
        var itemIndex = 0;
        for (var l = 0; l < lineCount; l++)
        {
            var maxSize = _lineMaxSize[l];
            // Line spacing stretches the height but not the baseline offset. With size 20, line
            // height 1.2, ascent 0.9 and spacing 1.5, the line is 36 high and its baseline is 18
            // below its top.
            var height = maxSize * font.LineHeight * lineSpacing;
            var baseline = top + maxSize * font.Ascent;
            // Width without trailing spaces.
            var width = 0f;
            var first = itemIndex;
            while (itemIndex < _items.Count && _items[itemIndex].Line == l)
            {
                var it = _items[itemIndex];
                // The right edge of the last item that is not a space, so inner spaces count and
                // trailing ones do not.
                if (!(it.Kind == ItemKind.Glyph && it.Code == ' ')) width = it.X + it.Advance;
                itemIndex++;
            }
            _lines.Add(new Line(width, top, height, baseline));
            maxWidth = MathF.Max(maxWidth, width);
            for (var k = first; k < itemIndex; k++)
            {
                var it = _items[k];
                it.Baseline = baseline;
                _items[k] = it;
            }
            top += height;
        }
        Width = maxWidth;
        Height = top;

        // Alignment inside the box.
        var h = (int)align % 3;
        var v = (int)align / 3;
        // Negative when the text is taller than the box: height 120 in a box of 100 gives −10 for
        // the middle row, spilling equally above and below.
        var offsetY = v switch { 0 => 0f, 1 => (boxHeight - Height) * 0.5f, _ => boxHeight - Height };
        // Without a box width, lines are aligned against the widest one.
        var bw = boxWidth > 0 ? boxWidth : Width;
        for (var k = 0; k < _items.Count; k++)
        {
            var it = _items[k];
            var lw = _lines[it.Line].Width;
            var offsetX = h switch { 0 => 0f, 1 => (bw - lw) * 0.5f, _ => bw - lw };
            it.X += offsetX;
            it.Baseline += offsetY;
            _items[k] = it;
        }
        for (var l = 0; l < _lines.Count; l++)
        {
            var ln = _lines[l];
            _lines[l] = ln with { Top = ln.Top + offsetY, Baseline = ln.Baseline + offsetY };
        }
    }

    /// <summary>
    /// Reads a tag at <paramref name="start"/>. spriteIndex is ≥ 0 for an inline icon, −2 for a line
    /// break, −1 for a style tag. Unknown tags are not consumed and show as text.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> text, int start, out int end, ref float curSize, ref Color curColor, ref int underline,
        float baseSize, Color baseColor, out int spriteIndex)
    {
        spriteIndex = -1;
        // Searches after the '<', so the result is made absolute below. In "a<br>c" the '<' is at
        // 1, the search gives 2, the end becomes 4 and the tag is "br".
        end = text[(start + 1)..].IndexOf('>');
        if (end < 0) return false;
        end += start + 1;
        var tag = text.Slice(start + 1, end - start - 1).Trim();
        if (tag.Length == 0) return false;

        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // Accepts both "sprite=3" and "sprite index=3", with optional quotes around the
            // number.
            var rest = tag[6..].Trim();
            if (rest.StartsWith("index", StringComparison.OrdinalIgnoreCase)) rest = rest[5..].Trim();
            if (rest.Length == 0 || rest[0] != '=') return false;
            var value = Unquote(rest[1..]);
            // Refusing negative numbers keeps −1 and −2 free for their special meanings.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx) || idx < 0) return false;
            spriteIndex = idx;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            float newSize;
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                // Relative to the base size, not the current one: 50% nested inside 50% at base 40
                // is still 20.
                newSize = baseSize * pct / 100f;
            }
            else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(value[..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var em)) return false;
                newSize = baseSize * em;
            }
            else
            {
                if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out newSize)) return false;
            }
            // Pushed only after the number parsed, so a malformed tag leaves the state untouched.
            _sizeStack.Add(curSize);
            curSize = newSize;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            curSize = Pop(_sizeStack, baseSize);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("color =", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[(tag.IndexOf('=') + 1)..]);
            if (!Color.TryParse(value, out var c)) return false;
            _colorStack.Add(curColor);
            // Multiplying by the base alpha makes coloured spans fade with the rest of the text.
            curColor = c.WithAlpha(c.a * baseColor.a);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            curColor = Pop(_colorStack, baseColor);
            return true;
        }
        if (tag.Equals("u", StringComparison.OrdinalIgnoreCase)) { underline++; return true; }
        // Stopping at 0 keeps a stray closing tag from cancelling a later opening one.
        if (tag.Equals("/u", StringComparison.OrdinalIgnoreCase)) { underline = Math.Max(0, underline - 1); return true; }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            spriteIndex = -2;
            return true;
        }
        // Bold and italic: the game's font is already bold; accept and ignore.
        if (tag is "b" or "/b" or "i" or "/i" or "B" or "/B" or "I" or "/I") return true;
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Removes one pair of matching quotes; the length check leaves a lone quote character as
        // it is.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static T Pop<T>(List<T> stack, T fallback)
    {
        // A closing tag with no opening one returns to the base value.
        if (stack.Count == 0) return fallback;
        var v = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return v;
    }

    /// <summary>The text without markup (what a player reads), for tests and logs.</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        var layout = new TextLayout();
        // No wrap width, so lines come only from breaks in the text; font and size affect just
        // positions, which are not read here.
        layout.Build(text, Font.CreateMonospaced(), 10, Color.White, true, 0);
        var lastLine = 0;
        foreach (var it in layout._items)
        {
            // Appends one newline per line passed, so "a<br><br>b" gives "a\n\nb". Breaks after
            // the last item add nothing.
            while (it.Line > lastLine) { sb.Append('\n'); lastLine++; }
            if (it.Kind == ItemKind.Glyph) sb.Append(char.ConvertFromUtf32(it.Code));
            else sb.Append("[icon").Append(it.Code.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.ToString();
    }
}
