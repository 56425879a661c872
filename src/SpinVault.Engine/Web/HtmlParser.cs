using System.Net;

namespace SpinVault.Engine.Web;

/// <summary>How much of a page the parser takes in; pages come from anywhere, so every size is bounded.</summary>
public sealed record HtmlLimits
{
    /// <summary>Characters of the page that are read; the rest is left out.</summary>
    public int MaxChars { get; init; } = 1_000_000;

    /// <summary>Elements and text runs in the tree; parsing stops there.</summary>
    public int MaxNodes { get; init; } = 8_000;

    /// <summary>How deep elements nest; deeper start tags are ignored and their text joins the deepest element.</summary>
    public int MaxDepth { get; init; } = 48;

    /// <summary>An attribute value longer than this is dropped.</summary>
    public int MaxAttributeChars { get; init; } = 32_768;

    /// <summary>Attributes kept per element.</summary>
    public int MaxAttributes { get; init; } = 32;

    public static HtmlLimits Default { get; } = new();
}

/// <summary>
/// Reads the forgiving HTML that real pages are written in into a small tree: tags in any case,
/// attributes quoted or not, entities, comments, tags that are never closed or closed in the wrong
/// order. Script and style contents are dropped as they are read, nothing in a page is ever run.
/// Linear in the page's length and bounded by <see cref="HtmlLimits"/>, so a hostile page cannot make
/// it slow or large.
/// </summary>
public static class HtmlParser
{
    // Elements whose content is not markup. Script-like content is dropped; title and textarea keep theirs as text.
    private static readonly HashSet<string> DroppedContent = new(StringComparer.Ordinal) { "script", "style", "iframe", "noembed", "noframes", "xmp", "plaintext" };
    private static readonly HashSet<string> TextContent = new(StringComparer.Ordinal) { "title", "textarea" };

    internal static readonly HashSet<string> Void = new(StringComparer.Ordinal)
    {
        "area", "base", "br", "col", "embed", "hr", "img", "input", "keygen", "link", "meta", "param", "source", "track", "wbr",
    };

    // Start tags that end an open paragraph, as browsers do.
    private static readonly HashSet<string> ClosesParagraph = new(StringComparer.Ordinal)
    {
        "address", "article", "aside", "blockquote", "center", "details", "dialog", "dir", "div", "dl", "dd", "dt", "fieldset",
        "figcaption", "figure", "footer", "form", "h1", "h2", "h3", "h4", "h5", "h6", "header", "hgroup", "hr", "li", "main",
        "menu", "nav", "ol", "p", "pre", "section", "summary", "table", "ul",
    };

    // The document's own structure and what belongs in its head: none of it is laid out.
    private static readonly HashSet<string> Transparent = new(StringComparer.Ordinal) { "html", "head", "body" };
    private static readonly HashSet<string> HeadOnly = new(StringComparer.Ordinal) { "meta", "link", "base" };

    public static HtmlDocument Parse(string? html, HtmlLimits? limits = null)
    {
        limits ??= HtmlLimits.Default;
        html ??= "";
        var builder = new TreeBuilder(limits);
        if (html.Length > limits.MaxChars)
        {
            html = html[..limits.MaxChars];
            builder.LimitHit = true;
        }
        new Tokenizer(html, limits, builder).Run();
        return builder.Finish();
    }

    private static string Decode(string text) => text.Contains('&') ? WebUtility.HtmlDecode(text) : text;

    private sealed class Tokenizer(string s, HtmlLimits limits, TreeBuilder tree)
    {
        private int _i;

        public void Run()
        {
            while (_i < s.Length && !tree.Stopped)
            {
                var lt = s.IndexOf('<', _i);
                if (lt < 0)
                {
                    tree.Text(Decode(s[_i..]));
                    return;
                }
                if (lt > _i) tree.Text(Decode(s[_i..lt]));
                _i = lt;
                Markup();
            }
        }

        private void Markup()
        {
            var next = _i + 1 < s.Length ? s[_i + 1] : '\0';
            if (next == '!')
            {
                if (string.CompareOrdinal(s, _i, "<!--", 0, 4) == 0) SkipPast("-->", _i + 4);
                else SkipPast(">", _i + 2);
            }
            else if (next == '?')
            {
                SkipPast(">", _i + 2);
            }
            else if (next == '/')
            {
                if (_i + 2 < s.Length && char.IsAsciiLetter(s[_i + 2]))
                {
                    var (name, after) = ReadName(_i + 2);
                    _i = after;
                    SkipPast(">", _i);
                    tree.EndTag(name);
                }
                else
                {
                    // "</>" is nothing, "</ 3" a comment, as browsers read them.
                    SkipPast(">", _i + 2);
                }
            }
            else if (char.IsAsciiLetter(next))
            {
                StartTag();
            }
            else
            {
                tree.Text("<");
                _i++;
            }
        }

        private void SkipPast(string end, int from)
        {
            var at = from <= s.Length ? s.IndexOf(end, from, StringComparison.Ordinal) : -1;
            _i = at < 0 ? s.Length : at + end.Length;
        }

        private (string Name, int After) ReadName(int from)
        {
            var p = from;
            while (p < s.Length && !HtmlWhitespace.Is(s[p]) && s[p] != '/' && s[p] != '>') p++;
            // A name longer than any real element's is kept short; it names nothing the layout knows.
            var length = Math.Min(p - from, 32);
            return (s.Substring(from, length).ToLowerInvariant(), p);
        }

        private void StartTag()
        {
            var (name, p) = ReadName(_i + 1);
            List<KeyValuePair<string, string>>? attributes = null;
            while (true)
            {
                // A "/>" closes nothing in HTML: void elements never open, the rest stay open.
                while (p < s.Length && (HtmlWhitespace.Is(s[p]) || s[p] == '/')) p++;
                if (p >= s.Length)
                {
                    // A tag cut off by the end of the page is dropped, as browsers do.
                    _i = s.Length;
                    return;
                }
                if (s[p] == '>')
                {
                    p++;
                    break;
                }
                var nameStart = p;
                p++; // the first character may be anything, even '='
                while (p < s.Length && !HtmlWhitespace.Is(s[p]) && s[p] != '/' && s[p] != '>' && s[p] != '=') p++;
                var attrName = s.Substring(nameStart, Math.Min(p - nameStart, 64)).ToLowerInvariant();
                var q = p;
                while (q < s.Length && HtmlWhitespace.Is(s[q])) q++;
                int valueStart = -1, valueLength = 0;
                if (q < s.Length && s[q] == '=')
                {
                    q++;
                    while (q < s.Length && HtmlWhitespace.Is(s[q])) q++;
                    if (q < s.Length && (s[q] == '"' || s[q] == '\''))
                    {
                        var close = s.IndexOf(s[q], q + 1);
                        if (close < 0)
                        {
                            _i = s.Length;
                            return;
                        }
                        valueStart = q + 1;
                        valueLength = close - valueStart;
                        p = close + 1;
                    }
                    else
                    {
                        valueStart = q;
                        while (q < s.Length && !HtmlWhitespace.Is(s[q]) && s[q] != '>') q++;
                        valueLength = q - valueStart;
                        p = q;
                    }
                }
                attributes ??= new List<KeyValuePair<string, string>>();
                AddAttribute(attributes, attrName, valueStart, valueLength);
            }
            _i = p;
            var element = tree.StartTag(name, attributes);
            if (DroppedContent.Contains(name)) SkipRawText(name, keep: null);
            else if (TextContent.Contains(name)) SkipRawText(name, keep: element);
        }

        private void AddAttribute(List<KeyValuePair<string, string>> attributes, string name, int valueStart, int valueLength)
        {
            // The first of duplicate attributes counts; the length is checked before anything is copied.
            if (attributes.Count >= limits.MaxAttributes || valueLength > limits.MaxAttributeChars)
            {
                tree.LimitHit = true;
                return;
            }
            foreach (var a in attributes)
            {
                if (a.Key == name) return;
            }
            var value = valueStart < 0 ? "" : Decode(s.Substring(valueStart, valueLength));
            attributes.Add(new KeyValuePair<string, string>(name, value));
        }

        /// <summary>Reads up to the element's end tag: script content is dropped, title and textarea text kept.</summary>
        private void SkipRawText(string name, HtmlElement? keep)
        {
            var close = "</" + name;
            var from = _i;
            var end = s.Length;
            var after = s.Length;
            while (from < s.Length)
            {
                var at = s.IndexOf(close, from, StringComparison.OrdinalIgnoreCase);
                if (at < 0) break;
                var c = at + close.Length < s.Length ? s[at + close.Length] : '>';
                if (HtmlWhitespace.Is(c) || c == '/' || c == '>')
                {
                    end = at;
                    var gt = s.IndexOf('>', at + close.Length);
                    after = gt < 0 ? s.Length : gt + 1;
                    break;
                }
                from = at + close.Length;
            }
            if (name == "title") tree.TitleText(Decode(s[_i..end]));
            else if (keep is not null && end > _i) tree.TextInto(keep, Decode(s[_i..end]));
            _i = after;
            tree.EndTag(name);
        }
    }

    private sealed class TreeBuilder(HtmlLimits limits)
    {
        private readonly HtmlElement _root = new("#document");
        private readonly List<HtmlElement> _open = new();
        private int _nodes;
        private string? _title;

        public bool Stopped { get; private set; }
        public bool LimitHit { get; set; }

        private HtmlElement Current => _open.Count > 0 ? _open[^1] : _root;

        public HtmlDocument Finish() => new(_root, _title ?? "", LimitHit || Stopped, _nodes);

        public void TitleText(string text) => _title ??= Cap(HtmlWhitespace.Collapse(text), 300);

        private static string Cap(string text, int length) => text.Length <= length ? text : text[..length];

        /// <summary>Answers the element when it joined the tree (so raw text can go into it).</summary>
        public HtmlElement? StartTag(string name, List<KeyValuePair<string, string>>? attributes)
        {
            if (Stopped || Transparent.Contains(name) || HeadOnly.Contains(name) || DroppedContent.Contains(name) || name == "title") return null;
            if (ClosesParagraph.Contains(name)) CloseOpen("p", "table", "td", "th", "button");
            switch (name)
            {
                case "li":
                    CloseOpen("li", "ul", "ol", "table");
                    break;
                case "dt" or "dd":
                    CloseOpen("dt", "dl", "table");
                    CloseOpen("dd", "dl", "table");
                    break;
                case "h1" or "h2" or "h3" or "h4" or "h5" or "h6" when Current.Name is "h1" or "h2" or "h3" or "h4" or "h5" or "h6":
                    _open.RemoveAt(_open.Count - 1);
                    break;
                case "option" when Current.Name == "option":
                    _open.RemoveAt(_open.Count - 1);
                    break;
                case "tr":
                    CloseOpen("tr", "table");
                    break;
                case "td" or "th":
                    CloseOpen("td", "tr", "table");
                    CloseOpen("th", "tr", "table");
                    break;
                case "a":
                    // A link inside a link ends the first one.
                    CloseOpen("a");
                    break;
                case "form" when IsOpen("form"):
                    // Forms do not nest; the inner start tag is ignored.
                    return null;
            }
            var isVoid = Void.Contains(name);
            if (!isVoid && _open.Count >= limits.MaxDepth)
            {
                LimitHit = true;
                return null;
            }
            var element = new HtmlElement(name, attributes);
            if (!Count()) return null;
            Current.Add(element);
            if (!isVoid) _open.Add(element);
            return element;
        }

        public void EndTag(string name)
        {
            if (Stopped || Transparent.Contains(name)) return;
            if (name == "br")
            {
                StartTag("br", null);
                return;
            }
            for (var k = _open.Count - 1; k >= 0; k--)
            {
                if (_open[k].Name != name) continue;
                _open.RemoveRange(k, _open.Count - k);
                return;
            }
            // An end tag for an element that is not open is ignored.
        }

        public void Text(string text)
        {
            if (!Stopped && text.Length > 0) TextInto(Current, text);
        }

        public void TextInto(HtmlElement parent, string text)
        {
            if (Stopped) return;
            if (parent.Children.Count > 0 && parent.Children[^1] is HtmlText last)
            {
                last.Append(text);
                return;
            }
            if (Count()) parent.Add(new HtmlText(text));
        }

        private bool Count()
        {
            if (++_nodes <= limits.MaxNodes) return true;
            _nodes = limits.MaxNodes;
            Stopped = true;
            return false;
        }

        private bool IsOpen(string name)
        {
            foreach (var e in _open)
            {
                if (e.Name == name) return true;
            }
            return false;
        }

        /// <summary>Closes the innermost open <paramref name="name"/> unless one of the boundaries is open inside it.</summary>
        private void CloseOpen(string name, params string[] boundaries)
        {
            for (var k = _open.Count - 1; k >= 0; k--)
            {
                var open = _open[k].Name;
                if (open == name)
                {
                    _open.RemoveRange(k, _open.Count - k);
                    return;
                }
                if (Array.IndexOf(boundaries, open) >= 0) return;
            }
        }
    }
}
