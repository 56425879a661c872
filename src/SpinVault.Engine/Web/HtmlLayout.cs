/*
 * Turns a parsed page into UI objects in two stages that share the fields of one layout instance.
 * Build resets that state, then Children and Element recurse through the tree, carrying style and
 * block settings by value while words collect in a pending list. A block boundary, rule or visible
 * control calls Flush, which breaks the pending words into lines, places them at the running
 * height and moves that height down. Space between blocks is only noted at first and becomes real
 * when the next content arrives. Links and fields get small behaviours that report to the view or
 * follow focus afterwards.
 */
using System.Numerics;
using System.Text;

namespace SpinVault.Engine.Web;

/// <summary>What the controls of a laid-out page ask of the view that shows it.</summary>
public interface IWebPageActions
{
    /// <summary>
    /// Called by WebLink on a click, with the address already resolved against the page's own.
    /// </summary>
    void FollowLink(Uri target);

    /// <summary>Sends a form; <paramref name="submitter"/> is the button pressed (none: Enter in a field).</summary>
    void Submit(WebForm form, WebFormField? submitter);
}

/// <summary>What a layout made: the content's height, and whether the page had anything to show at all.</summary>
public readonly record struct HtmlLayoutResult(float Height, bool Empty, int Objects, bool Cut);

/// <summary>
/// Lays a parsed page out as engine UI objects, top to bottom in a column of a given width:
/// headings, paragraphs with wrapped text and inline emphasis, links, lists, quotes, rules, and
/// forms with their text fields and buttons. Runs of text of one style on one line become one text
/// object, so a page costs about one object per line. Scripts, styles, frames, media and images
/// are not laid out; what there is to lay out is capped, so a huge page stays cheap.
/// </summary>
public sealed class HtmlLayout
{
    /// <summary>Characters of text laid out per page; the rest is cut with a note.</summary>
    public const int MaxTextChars = 60_000;

    /// <summary>
    /// Names that end the current line before and after themselves. An element that is neither
    /// listed here nor a heading flows inline, which is how td and th stay on the line of their tr.
    /// Lookup is ordinal, so it relies on the parser's lower-case names.
    /// </summary>
    private static readonly HashSet<string> Blocks = new(StringComparer.Ordinal)
    {
        "address", "article", "aside", "blockquote", "center", "details", "dd", "dir", "div", "dl", "dt", "fieldset", "figcaption",
        "figure", "footer", "form", "h1", "h2", "h3", "h4", "h5", "h6", "header", "hgroup", "legend", "li", "main", "menu", "nav",
        "ol", "p", "pre", "section", "summary", "table", "tbody", "thead", "tfoot", "tr", "caption", "ul", "noscript",
    };

    private readonly WebPageStyle _style;
    private readonly Font _font;
    /// <summary>
    /// Words and breaks of the block being read, waiting for Flush to lay them out and empty the
    /// list.
    /// </summary>
    private readonly List<Item> _items = new();
    /// <summary>
    /// Filled by BreakLines and used up within the same Flush.
    /// </summary>
    private readonly List<Line> _lines = new();
    private readonly StringBuilder _run = new();
    /// <summary>
    /// The number last given out in each ol, so a nested list does not disturb the count of the
    /// list around it.
    /// </summary>
    private readonly Dictionary<HtmlElement, int> _listCounts = new();
    private readonly List<InputField> _inputs = new();

    /// <summary>
    /// This and the next three are set by Build; nothing below may run before it.
    /// </summary>
    private WebPage _page = null!;
    private RectTransform _content = null!;
    private IWebPageActions _actions = null!;
    private float _width;
    /// <summary>
    /// Top of the next content, counted downwards from the top of the content object; it is negated
    /// when an object is placed.
    /// </summary>
    private float _y;
    /// <summary>
    /// Space asked for since the last content but not yet added to the height.
    /// </summary>
    private float _margin;
    /// <summary>
    /// False until something is placed, so that a margin above the first content is dropped.
    /// </summary>
    private bool _started;
    /// <summary>Spaces owed before the next word: one for whitespace, more between table cells.</summary>
    private int _pendingSpace;
    /// <summary>
    /// Indents, centring and pre mode for the pending items, taken when Add or a br fills an empty
    /// list. One flush uses one format, so a change of format needs a Flush first.
    /// </summary>
    private Format _itemsFormat;
    /// <summary>
    /// Bullet or number waiting for the first line of the next Flush that has items.
    /// </summary>
    private string? _marker;
    /// <summary>
    /// Characters still allowed. Once below zero it stays there for the rest of the walk, as Add
    /// only subtracts.
    /// </summary>
    private int _budget;
    private bool _cut;
    private int _objects;
    private bool _visible;
    /// <summary>
    /// Set once a working submit button has taken the primary look; later ones get the secondary
    /// look.
    /// </summary>
    private bool _primaryUsed;

    public HtmlLayout(WebPageStyle style, Font font)
    {
        _style = style;
        // The style's own font wins over the one passed in, and the measuring below uses the
        // winner.
        _font = style.Font ?? font;
    }

    /// <summary>Replaces whatever <paramref name="content"/> holds with the page, laid out <paramref name="width"/> wide.</summary>
    public HtmlLayoutResult Build(WebPage page, RectTransform content, float width, IWebPageActions actions)
    {
        // Everything a previous run left is reset here, so one instance can lay out page after
        // page.
        _page = page;
        _content = content;
        _actions = actions;
        _width = width;
        _y = _style.Padding;
        _margin = 0;
        _started = false;
        _pendingSpace = 0;
        _items.Clear();
        _marker = null;
        _budget = MaxTextChars;
        _cut = false;
        _objects = 0;
        _visible = false;
        _primaryUsed = false;
        _listCounts.Clear();
        _inputs.Clear();
        Clear(content);

        var body = new Span(_style.BodySize, _style.TextColor, null, false, false);
        Children(page.Document.Root, body, default);
        // Lays out text that follows the last block, which no closing element would flush.
        Flush();
        var cutNote = _cut ? "The rest of this page is too long to show here." : page.Document.Truncated ? "Parts of this page were too large to show here." : null;
        if (cutNote is not null)
        {
            // After a cut the budget is negative and Add would refuse the note too, so it is
            // lifted for these few words. The cut flag stays set for the result.
            _budget = int.MaxValue;
            Margin(_style.ParagraphSpacing);
            AddWords(cutNote, new Span(_style.SmallSize, _style.MutedColor, null, false, false), default);
            Flush();
        }
        // A margin still pending after the last block is left out; the page ends with the padding
        // alone.
        var height = _y + _style.Padding;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
        return new HtmlLayoutResult(height, !_visible, _objects, _cut);
    }

    /// <summary>The text fields of the last layout, in page order.</summary>
    public IReadOnlyList<InputField> Inputs => _inputs;

    /// <summary>Removes what a layout put into a content object (at once: the old page must not show another frame).</summary>
    public static void Clear(RectTransform content)
    {
        // Counting down keeps the index valid whether or not Destroy takes the child out of the
        // list straight away.
        for (var i = content.Children.Count - 1; i >= 0; i--)
        {
            var child = content.Children[i].gameObject;
            child.SetActive(false);
            Object.Destroy(child);
        }
    }

    // ---- the walk ----

    private readonly record struct Span(float Size, Color Color, Uri? Link, bool Underline, bool Strike);

    /// <summary>
    /// Settings that hold for a whole block, unlike a Span, which may change from word to word.
    /// </summary>
    private readonly record struct Format(float Indent, float RightIndent, bool Center, bool Pre);

    /// <summary>
    /// Recurses with Element. Both settings are passed by value, so what a child changes never
    /// reaches its siblings.
    /// </summary>
    private void Children(HtmlElement element, Span span, Format format)
    {
        foreach (var child in element.Children)
        {
            // After a cut the walk unwinds through Element's closing Flush calls, so the words
            // accepted so far still appear.
            if (_cut) return;
            if (child is HtmlText text) AddText(text.Text, span, format);
            else if (child is HtmlElement e) Element(e, span, format);
        }
    }

    /// <summary>
    /// Handles an element in one of three ways: as a single thing without a walk of its children,
    /// as inline content that joins the pending words, or as a block with a Flush on either side.
    /// </summary>
    private void Element(HtmlElement e, Span span, Format format)
    {
        var name = e.Name;
        // Skips the element together with everything below it.
        if (WebPage.LeftOut.Contains(name)) return;
        switch (name)
        {
            case "br":
                _items.Add(Item.Break(span));
                // A break does not go through Add, so when it comes first the format has to be
                // taken here.
                if (_items.Count == 1) _itemsFormat = format;
                _pendingSpace = 0;
                return;
            case "img" or "area" or "col" or "wbr" or "source" or "track" or "param" or "embed" or "keygen":
                return;
            case "hr":
                // Text before the rule must be placed first, or it would end up below it.
                Flush();
                Margin(_style.ParagraphSpacing);
                Rule(format);
                Margin(_style.ParagraphSpacing);
                return;
            case "input" or "button" or "textarea":
                // Children are not walked: a button's caption comes from its form field, so its
                // inner text does not appear a second time.
                Control(e, format);
                return;
            case "a":
                Link(e, span, format);
                return;
        }
        // Applied to blocks as well, which gives pre its code colour.
        span = Inline(e, span);
        // No Flush here, so these words continue the line of the block around them.
        if (!Blocks.Contains(name) && !IsHeading(name))
        {
            if (name == "q") AddWords("\u201C", span, format, glued: true);
            Children(e, span, format);
            // The space owed by trailing whitespace inside the element is dropped, so the closing
            // mark touches the last word.
            if (name == "q") AddWords("\u201D", span, format, glued: true);
            // Table cells sit side by side, a space apart.
            if (name is "td" or "th") _pendingSpace = 3;
            return;
        }

        // Words of the enclosing block go out first, in that block's own format. This also has to
        // precede the margin below, since a Flush with items uses up the pending margin.
        Flush();
        var (top, bottom) = Spacing(name);
        Margin(top);
        var inner = format;
        // Indents add up: a list inside a list starts two steps in.
        if (name is "ul" or "ol" or "dir" or "menu" or "dd") inner = inner with { Indent = inner.Indent + _style.Indent };
        if (name is "blockquote" or "figure") inner = inner with { Indent = inner.Indent + _style.Indent, RightIndent = inner.RightIndent + _style.Indent };
        if (name == "pre") inner = inner with { Pre = true };
        // Centring is inherited through the format, and nothing further down turns it off again.
        if (name == "center" || IsCentered(e)) inner = inner with { Center = true };
        if (name == "li") _marker = Marker(e);
        // The digit picks the size, so h1 reads index 0 and h6 index 5; the style must supply six
        // sizes. The size replaces the inherited one rather than scaling it.
        if (IsHeading(name)) span = span with { Size = _style.HeadingSizes[name[1] - '1'], Color = _style.HeadingColor };
        if (name == "blockquote") span = span with { Color = _style.MutedColor };
        if (name is "th" or "dt" or "legend" or "caption" or "summary") span = span with { Color = _style.StrongColor };
        Children(e, span, inner);
        Flush();
        Margin(bottom);
    }

    /// <summary>
    /// Emphasis is shown by colour. Inside a link most of these keep the link's colour so it still
    /// reads as a link, while strike-through and mark override it. Sizes are relative and multiply
    /// when nested: big within big gives 1.44 times the size, and small stops shrinking at 0.8 of
    /// the style's small size.
    /// </summary>
    private Span Inline(HtmlElement e, Span span) => e.Name switch
    {
        "b" or "strong" => span with { Color = span.Link is null ? _style.StrongColor : span.Color },
        "i" or "em" or "cite" or "dfn" or "var" => span with { Color = span.Link is null ? _style.EmphasisColor : span.Color },
        "u" or "ins" => span with { Underline = true },
        "s" or "strike" or "del" => span with { Strike = true, Color = _style.MutedColor },
        "small" or "sub" or "sup" => span with { Size = MathF.Max(_style.SmallSize * 0.8f, span.Size * 0.8f) },
        "big" => span with { Size = span.Size * 1.2f },
        "code" or "kbd" or "samp" or "tt" or "pre" => span with { Color = span.Link is null ? _style.CodeColor : span.Color },
        "mark" => span with { Color = _style.EmphasisColor },
        _ => span,
    };

    /// <summary>
    /// Space above and below a block, before collapsing. A paragraph followed by a list is one full
    /// paragraph space apart, the larger of 1 and 0.6, not 1.6. Blocks not named here, such as div,
    /// only start a new line.
    /// </summary>
    private (float Top, float Bottom) Spacing(string name) => name switch
    {
        "p" or "pre" or "blockquote" or "figure" or "table" or "dl" or "fieldset" or "details" => (_style.ParagraphSpacing, _style.ParagraphSpacing),
        "ul" or "ol" or "dir" or "menu" => (_style.ParagraphSpacing * 0.6f, _style.ParagraphSpacing * 0.6f),
        "li" or "dt" or "dd" or "tr" => (_style.ParagraphSpacing * 0.3f, _style.ParagraphSpacing * 0.3f),
        "form" => (_style.ParagraphSpacing * 0.5f, _style.ParagraphSpacing * 0.5f),
        _ when IsHeading(name) => (_style.HeadingSpacing, _style.HeadingSpacing * 0.6f),
        _ => (0, 0),
    };

    /// <summary>
    /// The digit test keeps out hr, which has the same length and first letter.
    /// </summary>
    private static bool IsHeading(string name) => name.Length == 2 && name[0] == 'h' && name[1] is >= '1' and <= '6';

    private static bool IsCentered(HtmlElement e)
    {
        if (string.Equals(e.GetAttribute("align")?.Trim(), "center", StringComparison.OrdinalIgnoreCase)) return true;
        var css = e.GetAttribute("style");
        // Spaces are removed first so that "text-align: center" matches as well.
        return css is not null && css.Replace(" ", "", StringComparison.Ordinal).Contains("text-align:center", StringComparison.OrdinalIgnoreCase);
    }

    private string Marker(HtmlElement li)
    {
        // Only an item directly inside an ol is numbered.
        if (li.Parent is not { Name: "ol" } list) return "\u2022";
        // Items are met in page order, so each list counts its own as the walk goes.
        if (!_listCounts.TryGetValue(list, out var n))
        {
            // One less than the first number, because the count is raised before use: start="5"
            // stores 4 and the first item shows "5.". A missing or unreadable start gives 0, so
            // the list begins at "1.".
            n = int.TryParse(list.GetAttribute("start"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var start) ? start - 1 : 0;
        }
        _listCounts[list] = ++n;
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
    }

    private void Link(HtmlElement a, Span span, Format format)
    {
        var href = a.GetAttribute("href");
        // Stays null when there is no href or when it does not resolve, and both cases fall
        // through to plain text.
        var target = href is null ? null : WebAddress.Resolve(_page.Url, href);
        if (target is null || WebAddress.IsSamePageFragment(_page.Url, target, href!))
        {
            // Not an address the view opens (or only a place on this page): plain text.
            Children(a, span, format);
            return;
        }
        // The target travels in the style, so text nested in other elements inside the link stays
        // clickable.
        var linked = span with { Link = target, Color = _style.LinkColor, Underline = true };
        Children(a, linked, format);
        if (!WebAddress.SameHost(_page.Url, target))
        {
            // A link off this site says where it goes.
            _pendingSpace = Math.Max(_pendingSpace, 1);
            // The note keeps the link's target and can be clicked too, but its different style
            // makes it an object of its own.
            AddWords("(" + WebAddress.DisplayHost(target) + ")", linked with { Size = MathF.Min(span.Size, _style.SmallSize), Underline = false, Color = _style.MutedColor }, format);
        }
    }

    // ---- text ----

    private void AddText(string text, Span span, Format format)
    {
        if (format.Pre)
        {
            // CR LF pairs are replaced before lone CRs, so a pair counts as one line end and not
            // two.
            var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                if (i > 0) _items.Add(Item.Break(span));
                var line = lines[i].Replace("\t", "    ", StringComparison.Ordinal);
                // An empty line adds no word; its breaks alone make the blank line. "a\n\nb"
                // becomes a, break, break, b and so three lines.
                if (line.Length > 0) Add(new Item(line, span, 0, false), format);
            }
            return;
        }
        AddWords(text, span, format);
    }

    /// <summary>
    /// Splits text into words and remembers whitespace in a field rather than locally, so spacing
    /// carries across elements: "foo &lt;b&gt;bar&lt;/b&gt;" gets a gap and
    /// "foo&lt;b&gt;bar&lt;/b&gt;" none. A no-break space is not whitespace here and stays inside
    /// its word.
    /// </summary>
    private void AddWords(string text, Span span, Format format, bool glued = false)
    {
        var i = 0;
        if (glued) _pendingSpace = 0;
        while (i < text.Length)
        {
            if (HtmlWhitespace.Is(text[i]))
            {
                _pendingSpace = Math.Max(_pendingSpace, 1);
                i++;
                continue;
            }
            var start = i;
            while (i < text.Length && !HtmlWhitespace.Is(text[i])) i++;
            Add(new Item(text[start..i], span, _pendingSpace, false), format);
            _pendingSpace = 0;
            // The word just offered went over the budget, and so would the rest.
            if (_budget < 0) return;
        }
    }

    private void Add(Item item, Format format)
    {
        if (_items.Count == 0) _itemsFormat = format;
        // Whole words are charged and spaces between them are free. With 3 left, a word of 5 takes
        // the budget to -2 and is dropped entirely; landing exactly on 0 is still allowed.
        _budget -= item.Text.Length;
        if (_budget < 0)
        {
            _cut = true;
            return;
        }
        _items.Add(item);
    }

    /// <summary>
    /// A word, or a whole line inside pre, with the number of spaces owed before it. A break has
    /// empty text.
    /// </summary>
    private readonly record struct Item(string Text, Span Style, int SpacesBefore, bool IsBreak)
    {
        public static Item Break(Span style) => new("", style, 0, true);
    }

    /// <summary>
    /// A measured piece of a line, with X counted from the line's left edge and not from the page.
    /// </summary>
    private readonly record struct Segment(float X, float Width, string Text, Span Style);

    private sealed class Line
    {
        public readonly List<Segment> Segments = new();
        /// <summary>
        /// Right edge of the last piece, so the gaps between words are included.
        /// </summary>
        public float Width => Segments.Count == 0 ? 0 : Segments[^1].X + Segments[^1].Width;
    }

    /// <summary>Lays the block's pending words out into lines and adds them below what is there.</summary>
    private void Flush()
    {
        if (_items.Count == 0)
        {
            // A space owed at the end of one block must not carry over into the next.
            _pendingSpace = 0;
            return;
        }
        var format = _itemsFormat;
        // Deep indents could leave no room, so a line gets at least 100: a width of 400 with
        // padding 20 and indents of 300 leaves 60 and is laid out as 100.
        var avail = MathF.Max(100, _width - 2 * _style.Padding - format.Indent - format.RightIndent);
        BreakLines(avail, format.Pre);
        // Pending space turns into height only now that there is something to show, so empty
        // blocks in a row do not stack up their margins.
        BeginContent();
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var maxSize = 0f;
            foreach (var s in line.Segments) maxSize = MathF.Max(maxSize, s.Style.Size);
            // A blank line has no pieces to take a height from, so it borrows the size of the
            // block's first item.
            if (maxSize == 0) maxSize = _items.Count > 0 ? _items[0].Style.Size : _style.BodySize;
            var left = _style.Padding + format.Indent + (format.Center ? MathF.Max(0, (avail - line.Width) * 0.5f) : 0);
            if (l == 0 && _marker is { } marker)
            {
                var markerWidth = Measure(marker, maxSize);
                // The marker hangs to the left of the text, in the indent, so wrapped lines align
                // with the first word and not with the marker.
                Run(left - markerWidth - maxSize * 0.4f, _y, marker, new Span(maxSize, _style.HeadingColor, null, false, false), markerWidth);
            }
            EmitLine(line, left, maxSize);
            // The tallest text on the line decides how far the next one moves down.
            _y += maxSize * _font.LineHeight * _style.LineSpacing;
        }
        _items.Clear();
        _lines.Clear();
        _marker = null;
        _pendingSpace = 0;
    }

    /// <summary>
    /// Fills lines greedily: a word goes on the current line if it fits and otherwise starts the
    /// next. It only measures; vertical placement is left to Flush.
    /// </summary>
    private void BreakLines(float avail, bool pre)
    {
        _lines.Clear();
        var line = new Line();
        var x = 0f;
        foreach (var item in _items)
        {
            if (item.IsBreak)
            {
                // Closes the line even when it is empty, which is how two breaks in a row give a
                // blank line.
                _lines.Add(line);
                line = new Line();
                x = 0;
                continue;
            }
            var size = item.Style.Size;
            var w = Measure(item.Text, size);
            // The first word on a line gets no gap, so a wrapped line starts flush with the edge.
            var gap = line.Segments.Count > 0 ? item.SpacesBefore * Measure(" ", size) : 0;
            // An empty line is never closed here, as that would only add a blank one. With 100
            // available, 80 used, a gap of 5 and a word of 20, the sum of 105 starts a new line.
            if (line.Segments.Count > 0 && x + gap + w > avail && !pre || line.Segments.Count > 0 && pre && x + w > avail)
            {
                _lines.Add(line);
                line = new Line();
                x = 0;
                gap = 0;
            }
            if (w <= avail)
            {
                line.Segments.Add(new Segment(x + gap, w, item.Text, item.Style));
                x += gap + w;
                continue;
            }
            // A word wider than the column is broken where it reaches the edge.
            var text = item.Text;
            while (text.Length > 0)
            {
                var fit = Fit(text, size, avail - x - gap);
                // At least one character goes on an empty line; otherwise a glyph wider than the
                // column would keep this loop running forever.
                if (fit == 0 && line.Segments.Count == 0) fit = 1;
                if (fit == 0)
                {
                    _lines.Add(line);
                    line = new Line();
                    x = 0;
                    gap = 0;
                    continue;
                }
                var part = text[..fit];
                var pw = Measure(part, size);
                line.Segments.Add(new Segment(x + gap, pw, part, item.Style));
                text = text[fit..];
                // More is left, so this line is full. A word 250 wide in a column of 100 fills
                // about two lines, and its last piece leaves the third open for the words that
                // follow.
                if (text.Length > 0)
                {
                    _lines.Add(line);
                    line = new Line();
                    x = 0;
                    gap = 0;
                }
                else
                {
                    x += gap + pw;
                }
            }
        }
        // Only a line with content is added at the end, so a single trailing break makes no blank
        // line.
        if (line.Segments.Count > 0) _lines.Add(line);
    }

    /// <summary>How many characters of <paramref name="text"/> fit in <paramref name="room"/> (never splitting a surrogate pair).</summary>
    private int Fit(string text, float size, float room)
    {
        var used = 0f;
        var i = 0;
        while (i < text.Length)
        {
            int code = text[i];
            var step = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(text[i], text[i + 1]);
                step = 2;
            }
            var w = _font.AdvanceOf(code) * size;
            // Stops before the character that would overflow, so the result is 0 when not even the
            // first one fits.
            if (used + w > room) break;
            used += w;
            i += step;
        }
        return i;
    }

    /// <summary>
    /// Adds up the font's advances, as Fit does, so the two agree on what fits. A surrogate pair
    /// counts as one character.
    /// </summary>
    private float Measure(string text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int code = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) code = char.ConvertToUtf32(text[i], text[++i]);
            w += _font.AdvanceOf(code) * size;
        }
        return w;
    }

    /// <summary>One text object per run of one style; the words of a run are a space apart, as measured.</summary>
    private void EmitLine(Line line, float left, float lineSize)
    {
        var segments = line.Segments;
        var i = 0;
        while (i < segments.Count)
        {
            // Starts a run here and then extends it over the neighbours that can share one text
            // object. Styles compare by value, link target included, so two adjacent links to
            // different pages stay separate.
            var first = segments[i];
            _run.Clear().Append(first.Text);
            var end = first.X + first.Width;
            var space = Measure(" ", first.Style.Size);
            var j = i + 1;
            // Words a single space apart (or none) share a run; a wider gap, as between table cells, starts a new one.
            while (j < segments.Count && segments[j].Style == first.Style && segments[j].X <= end + space + 0.01f)
            {
                // A gap in the measured positions stands for a space in the text. With a run
                // ending at 40 and a space of 5, a word at 45 joins with a space, while one at 55,
                // three spaces on, starts a new run. The 0.01 absorbs float rounding.
                if (segments[j].X > end + 0.01f) _run.Append(' ');
                _run.Append(segments[j].Text);
                end = segments[j].X + segments[j].Width;
                j++;
            }
            // Smaller text shares the line's baseline.
            var top = _y + (lineSize - first.Style.Size) * _font.Ascent;
            // With a line size of 20, text of size 10 and an ascent of 0.8, the top moves down by
            // 8 and both baselines lie 16 below the line's top.
            Run(left + first.X, top, _run.ToString(), first.Style, end - first.X);
            i = j;
        }
    }

    private void Run(float x, float top, string text, Span span, float width)
    {
        _visible = true;
        var label = _style.Label(_content, "Text", text, span.Size, span.Color, TextAnchor.UpperLeft);
        // Two units wider than measured, as slack for rounding.
        label.transform.Place(0, 1, width + 2, span.Size * _font.LineHeight, x, -top, 0, 1);
        // Lines are already broken, so the label must not wrap a second time.
        label.enableWordWrapping = false;
        // Only link text takes the pointer.
        label.raycastTarget = span.Link is not null;
        _objects++;
        var go = label.gameObject;
        Image? line = null;
        if (span.Underline || span.Strike)
        {
            // At least a pixel and a half on screen, or a small window drops the line altogether.
            var thickness = MathF.Max(span.Size * 0.06f, 1.5f / MathF.Max(0.05f, Screen.scaleFactor));
            // One bar serves both uses, and strike-through wins: a link inside deleted text is
            // crossed out, not underlined.
            var y = span.Strike ? span.Size * _font.Ascent * 0.62f : span.Size * (_font.Ascent + 0.1f);
            // A child of the label, so it goes away with it when the content is cleared.
            var bar = new GameObject("Line", go.transform);
            bar.transform.Place(0, 1, width, thickness, 0, -y, 0, 0.5f);
            line = bar.AddComponent<Image>();
            line.color = span.Color;
            line.raycastTarget = false;
            _objects++;
        }
        if (span.Link is { } target)
        {
            var link = go.AddComponent<WebLink>();
            // The link gets the bar as well as the label so that both change colour together.
            link.Set(target, _actions, label, line, span.Color, _style.LinkHoverColor);
        }
    }

    /// <summary>
    /// Makes an empty object at a position counted from the content's top left, and counts it for
    /// the result. The caller moves the running height on.
    /// </summary>
    private GameObject Place(string name, float x, float top, float width, float height)
    {
        var go = new GameObject(name, _content);
        go.transform.Place(0, 1, width, height, x, -top, 0, 1);
        _objects++;
        return go;
    }

    /// <summary>
    /// Must run before the running height is read to place something, because it adds the margin
    /// collected since the last content. The first content on the page gets none.
    /// </summary>
    private void BeginContent()
    {
        if (_started) _y += _margin;
        _margin = 0;
        _started = true;
    }

    /// <summary>Space between blocks; neighbouring margins collapse into the larger one, as on the web.</summary>
    private void Margin(float space) => _margin = MathF.Max(_margin, space);

    // ---- rules and controls ----

    private void Rule(Format format)
    {
        BeginContent();
        var avail = _width - 2 * _style.Padding - format.Indent - format.RightIndent;
        var go = Place("Rule", _style.Padding + format.Indent, _y, avail, 4);
        var image = go.AddComponent<Image>();
        image.color = _style.RuleColor;
        image.raycastTarget = false;
        _y += 4;
        _visible = true;
    }

    private void Control(HtmlElement e, Format format)
    {
        var field = _page.FieldFor(e);
        // Returns before the Flush, so a hidden input in the middle of a sentence does not break
        // its line.
        if (field is null || field.Kind == WebFieldKind.Hidden) return;
        Flush();
        Margin(_style.ParagraphSpacing * 0.6f);
        BeginContent();
        var avail = _width - 2 * _style.Padding - format.Indent - format.RightIndent;
        // Fields and buttons share one column, no wider than a field, so a button sits under its fields.
        var column = MathF.Min(avail, _style.FieldMaxWidth);
        var left = _style.Padding + format.Indent + (format.Center ? (avail - column) * 0.5f : 0);
        if (field.Kind is WebFieldKind.Text or WebFieldKind.Password)
        {
            TextField(field, left, column);
            _y += _style.FieldHeight;
        }
        else
        {
            var captionWidth = Measure(field.Caption, _style.BodySize);
            // The inner minimum matters in a narrow column: Math.Clamp throws when its lower bound
            // exceeds the upper. In a column of 400, a caption of 60 asks for 220, while one of
            // 300 asks for 460 and gets 400.
            var w = Math.Clamp(captionWidth + 160, MathF.Min(_style.ButtonMinWidth, column), column);
            // Centred within the column even when the page's text is not.
            FormButton(field, left + (column - w) * 0.5f, w);
            _y += _style.ButtonHeight;
        }
        Margin(_style.ParagraphSpacing * 0.6f);
        _visible = true;
    }

    private void TextField(WebFormField field, float x, float width)
    {
        var go = Place("Field " + field.Name, x, _y, width, _style.FieldHeight);
        var box = WebPageStyle.Sliced(go, _style.FieldSprite, _style.FieldColor);
        box.raycastTarget = true;
        // Clips a value longer than the box, which WebFieldView relies on when it shifts long
        // text.
        go.AddComponent<RectMask2D>();
        var input = go.AddComponent<InputField>();
        input.targetGraphic = box;
        input.contentType = field.Kind == WebFieldKind.Password ? InputField.ContentType.Password
            : string.Equals(field.Element.GetAttribute("type"), "email", StringComparison.OrdinalIgnoreCase) ? InputField.ContentType.EmailAddress
            : InputField.ContentType.Standard;
        input.characterLimit = field.MaxLength;
        input.interactable = !field.Disabled && !field.ReadOnly;
        var padding = _style.FieldHeight * 0.28f;
        var text = FieldLabel(go, "Text", _style.FieldTextColor, padding);
        var placeholder = FieldLabel(go, "Placeholder", _style.PlaceholderColor, padding);
        placeholder.text = field.Caption;
        input.textComponent = text;
        input.placeholder = placeholder;
        _inputs.Add(input);
        // Set without notifying and before the listener is added, so filling in the field does not
        // count as an edit.
        input.SetTextWithoutNotify(field.Value);
        // Edits are written to the form field at once, so a later layout of the same page starts
        // from what was typed.
        input.onValueChanged.AddListener(v => field.Value = v);
        // Enter submits with no button named; a field outside a form has nothing to send.
        if (field.Form is { } form) input.onSubmit.AddListener(_ => _actions.Submit(form, null));
        go.AddComponent<WebFieldView>().Set(input, text, _style.FieldColor, _style.FieldFocusColor);
    }

    private Text FieldLabel(GameObject field, string name, Color color, float padding)
    {
        var label = _style.Label(field.transform, name, "", _style.BodySize, color, TextAnchor.MiddleLeft);
        label.transform.Stretch(padding, 0, padding, 0);
        label.enableWordWrapping = false;
        _objects++;
        return label;
    }

    private void FormButton(WebFormField field, float x, float width)
    {
        var go = Place("Button " + field.Caption, x, _y, width, _style.ButtonHeight);
        // Any other button, such as a disabled one or one outside a form, is drawn inert and gets
        // no click handler.
        var works = field.Kind == WebFieldKind.Submit && field.Form is not null && !field.Disabled;
        var primary = works && !_primaryUsed;
        _primaryUsed |= primary;
        var button = _style.Button(go, !works ? WebPageStyle.ButtonKind.Inert : primary ? WebPageStyle.ButtonKind.Primary : WebPageStyle.ButtonKind.Secondary, field.Caption);
        if (works)
        {
            var form = field.Form!;
            button.onClick.AddListener(() => _actions.Submit(form, field));
        }
        _objects++;
    }
}

/// <summary>A run of link text on a page: opens its target when clicked, lights up under the pointer.</summary>
public sealed class WebLink : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private IWebPageActions? _actions;
    private Text? _label;
    private Image? _line;
    private Color _normal;
    private Color _hover;

    /// <summary>
    /// Null until Set has run, which Run does right after adding the component.
    /// </summary>
    public Uri Target { get; private set; } = null!;

    internal void Set(Uri target, IWebPageActions actions, Text label, Image? line, Color normal, Color hover)
    {
        Target = target;
        _actions = actions;
        _label = label;
        _line = line;
        _normal = normal;
        _hover = hover;
    }

    public void OnPointerClick(PointerEventData e) => _actions?.FollowLink(Target);

    public void OnPointerEnter(PointerEventData e) => Tint(_hover);

    public void OnPointerExit(PointerEventData e) => Tint(_normal);

    /// <summary>
    /// The bar is absent when the text has neither an underline nor a strike-through.
    /// </summary>
    private void Tint(Color c)
    {
        if (_label is not null) _label.color = c;
        if (_line is not null) _line.color = c;
    }
}

/// <summary>Keeps a page's text field readable: the end of a long value in view, and a tint while it has focus.</summary>
internal sealed class WebFieldView : Behaviour
{
    private InputField _input = null!;
    private Text _text = null!;
    private Color _normal;
    private Color _focus;
    /// <summary>
    /// The text last measured; null at first, so the first pass sets the alignment.
    /// </summary>
    private string? _shown;
    /// <summary>
    /// Nullable so that the first pass differs from both true and false and applies the base
    /// colour.
    /// </summary>
    private bool? _focused;

    public void Set(InputField input, Text text, Color normal, Color focus)
    {
        _input = input;
        _text = text;
        _normal = normal;
        _focus = focus;
    }

    /// <summary>
    /// Compares with the last known state and acts only on a change. Set must have been called
    /// before the first pass.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_focused != _input.isFocused)
        {
            _focused = _input.isFocused;
            _input.SetBaseColor(_input.isFocused ? _focus : _normal);
        }
        // Watches the text component rather than the input's value, because its drawn width
        // decides the alignment.
        if (_shown != _text.text)
        {
            _shown = _text.text;
            // Right alignment lets the start of an overlong value run out on the left, keeping the
            // end in view; a value that fits goes back to the left.
            _text.alignment = _text.preferredWidth > _text.transform.rect.width ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        }
    }
}
