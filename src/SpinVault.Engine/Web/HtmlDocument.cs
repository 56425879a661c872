using System.Text;

namespace SpinVault.Engine.Web;

/// <summary>A node of a parsed page: an element or a run of text.</summary>
public abstract class HtmlNode
{
    public HtmlElement? Parent { get; internal set; }
}

/// <summary>Text as it stood in the page, entities decoded, whitespace not yet collapsed.</summary>
public sealed class HtmlText : HtmlNode
{
    private readonly StringBuilder _text;

    internal HtmlText(string text) => _text = new StringBuilder(text);

    public string Text => _text.ToString();

    internal void Append(string more) => _text.Append(more);
}

/// <summary>An element with its lower-case name, its attributes in page order and its children.</summary>
public sealed class HtmlElement : HtmlNode
{
    private readonly List<KeyValuePair<string, string>> _attributes;

    internal HtmlElement(string name, List<KeyValuePair<string, string>>? attributes = null)
    {
        Name = name;
        _attributes = attributes ?? new List<KeyValuePair<string, string>>();
    }

    public string Name { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Attributes => _attributes;
    public List<HtmlNode> Children { get; } = new();

    /// <summary>The value of an attribute (names are lower case), or none when it is absent.</summary>
    public string? GetAttribute(string name)
    {
        foreach (var (key, value) in _attributes)
        {
            if (key == name) return value;
        }
        return null;
    }

    public bool HasAttribute(string name) => GetAttribute(name) is not null;

    internal void Add(HtmlNode child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    /// <summary>Every element below this one, in page order.</summary>
    public IEnumerable<HtmlElement> Descendants()
    {
        // An explicit stack: the tree is bounded in depth anyway, but this walk never recurses.
        var stack = new Stack<(HtmlElement Element, int Next)>();
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (element, next) = stack.Pop();
            if (next >= element.Children.Count) continue;
            stack.Push((element, next + 1));
            if (element.Children[next] is HtmlElement child)
            {
                yield return child;
                stack.Push((child, 0));
            }
        }
    }

    public IEnumerable<HtmlElement> Descendants(string name) => Descendants().Where(e => e.Name == name);

    /// <summary>All text below this element, whitespace collapsed to single spaces and trimmed.</summary>
    public string TextContent()
    {
        var sb = new StringBuilder();
        AppendText(this, sb);
        return HtmlWhitespace.Collapse(sb.ToString());
    }

    private static void AppendText(HtmlElement element, StringBuilder sb)
    {
        foreach (var child in element.Children)
        {
            if (child is HtmlText t) sb.Append(t.Text);
            else if (child is HtmlElement e) AppendText(e, sb.Append(' '));
        }
    }
}

/// <summary>A parsed page: its tree under a root element named "#document", its title, and whether limits cut it.</summary>
public sealed class HtmlDocument
{
    internal HtmlDocument(HtmlElement root, string title, bool truncated, int nodeCount)
    {
        Root = root;
        Title = title;
        Truncated = truncated;
        NodeCount = nodeCount;
    }

    public HtmlElement Root { get; }

    /// <summary>The text of the page's first &lt;title&gt;, collapsed; empty when it has none.</summary>
    public string Title { get; }

    /// <summary>True when the page was larger than the parser's limits allow and parts of it were left out.</summary>
    public bool Truncated { get; }

    public int NodeCount { get; }
}

/// <summary>HTML's idea of whitespace: space, tab, line feed, form feed and carriage return.</summary>
public static class HtmlWhitespace
{
    public static bool Is(char c) => c is ' ' or '\t' or '\n' or '\f' or '\r';

    /// <summary>Runs of whitespace become one space; the ends are trimmed.</summary>
    public static string Collapse(string text)
    {
        var sb = new StringBuilder(text.Length);
        var pendingSpace = false;
        foreach (var c in text)
        {
            if (Is(c))
            {
                pendingSpace = sb.Length > 0;
                continue;
            }
            if (pendingSpace) sb.Append(' ');
            pendingSpace = false;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
