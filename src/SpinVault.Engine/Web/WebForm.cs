using System.Text;

namespace SpinVault.Engine.Web;

/// <summary>A request the web view makes: opening an address, or sending a form.</summary>
public sealed record WebNavigation(string Method, Uri Url, string? Body = null, string? ContentType = null)
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    public static WebNavigation Get(Uri url) => new("GET", url);
}

public enum WebFieldKind
{
    /// <summary>A one-line field the player types into (text, email, number, search...).</summary>
    Text,
    Password,
    Hidden,
    /// <summary>A button that sends its form.</summary>
    Submit,
    /// <summary>A button that would need a script to do anything; shown, but it does nothing.</summary>
    Inert,
}

/// <summary>One control of a page; its value is what the player typed, kept across layouts.</summary>
public sealed class WebFormField
{
    internal WebFormField(HtmlElement element, WebFieldKind kind, string name, string value, string caption, int maxLength)
    {
        Element = element;
        Kind = kind;
        Name = name;
        Value = value;
        Caption = caption;
        MaxLength = maxLength;
    }

    public HtmlElement Element { get; }
    public WebFieldKind Kind { get; }
    public string Name { get; }
    public string Value { get; set; }

    /// <summary>A button's caption, a field's placeholder.</summary>
    public string Caption { get; }
    public int MaxLength { get; }
    public bool Disabled => Element.HasAttribute("disabled");
    public bool ReadOnly => Element.HasAttribute("readonly");

    /// <summary>The form it sends with; none for a control outside any form.</summary>
    public WebForm? Form { get; internal set; }
}

/// <summary>A form of a page: where it goes, how, and its controls in page order.</summary>
public sealed class WebForm
{
    private readonly List<WebFormField> _fields = new();

    internal WebForm(HtmlElement element) => Element = element;

    public HtmlElement Element { get; }
    public IReadOnlyList<WebFormField> Fields => _fields;

    internal void Add(WebFormField field)
    {
        field.Form = this;
        _fields.Add(field);
    }

    /// <summary>
    /// The request that sends the form as pressed with <paramref name="submitter"/> (none: Enter in a
    /// field). None when its target is not an http or https address.
    /// </summary>
    public WebNavigation? Submit(Uri page, WebFormField? submitter)
    {
        var action = submitter?.Element.GetAttribute("formaction") ?? Element.GetAttribute("action") ?? "";
        var method = (submitter?.Element.GetAttribute("formmethod") ?? Element.GetAttribute("method") ?? "get").Trim();
        var target = WebAddress.Resolve(page, action);
        if (target is null) return null;
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var f in _fields)
        {
            if (f.Disabled || f.Name.Length == 0) continue;
            switch (f.Kind)
            {
                case WebFieldKind.Text or WebFieldKind.Password or WebFieldKind.Hidden:
                    pairs.Add(new(f.Name, f.Value));
                    break;
                case WebFieldKind.Submit when ReferenceEquals(f, submitter):
                    pairs.Add(new(f.Name, f.Value));
                    break;
            }
        }
        // Every form goes out url-encoded: it is what the pages we open read, multipart or not.
        var encoded = Encode(pairs);
        if (method.Equals("post", StringComparison.OrdinalIgnoreCase)) return new WebNavigation("POST", target, encoded, WebNavigation.FormContentType);
        var builder = new UriBuilder(target) { Query = encoded, Fragment = "" };
        return WebNavigation.Get(builder.Uri);
    }

    /// <summary>application/x-www-form-urlencoded, as browsers write it: UTF-8, spaces as '+'.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (sb.Length > 0) sb.Append('&');
            Append(sb, name);
            sb.Append('=');
            Append(sb, value);
        }
        return sb.ToString();

        static void Append(StringBuilder sb, string text)
        {
            foreach (var b in Encoding.UTF8.GetBytes(text))
            {
                if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_') sb.Append((char)b);
                else if (b == ' ') sb.Append('+');
                else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }
}

/// <summary>A loaded page: where it came from, its tree and its forms, with what the player typed.</summary>
public sealed class WebPage
{
    private const int DefaultMaxLength = 1024;

    private static readonly HashSet<string> TextTypes = new(StringComparer.Ordinal)
    {
        "", "text", "email", "search", "tel", "url", "number", "date", "time", "datetime-local", "month", "week",
    };

    /// <summary>
    /// Elements left out with everything inside them: what needs scripts, plugins or media to mean
    /// anything, and choice lists, which the view does not offer.
    /// </summary>
    internal static readonly HashSet<string> LeftOut = new(StringComparer.Ordinal)
    {
        "template", "svg", "math", "object", "embed", "applet", "canvas", "video", "audio", "picture", "map",
        "select", "datalist", "frameset", "frame", "dialog",
    };

    private readonly Dictionary<HtmlElement, WebFormField> _fields = new();
    private readonly List<WebForm> _forms = new();

    public WebPage(Uri url, long status, HtmlDocument document)
    {
        Url = url;
        Status = status;
        Document = document;
        Collect(document.Root, null);
    }

    public Uri Url { get; }
    public long Status { get; }
    public HtmlDocument Document { get; }
    public string Title => Document.Title;
    public IReadOnlyList<WebForm> Forms => _forms;

    /// <summary>The control an input, button or textarea element stands for (none for what is not shown or sent).</summary>
    public WebFormField? FieldFor(HtmlElement element) => _fields.GetValueOrDefault(element);

    private void Collect(HtmlElement element, WebForm? form)
    {
        foreach (var child in element.Children)
        {
            if (child is not HtmlElement e || LeftOut.Contains(e.Name)) continue;
            if (e.Name == "form")
            {
                var inner = new WebForm(e);
                _forms.Add(inner);
                Collect(e, inner);
                continue;
            }
            if (Describe(e) is { } field)
            {
                _fields[e] = field;
                form?.Add(field);
            }
            Collect(e, form);
        }
    }

    private static WebFormField? Describe(HtmlElement e)
    {
        var name = e.GetAttribute("name") ?? "";
        var value = e.GetAttribute("value") ?? "";
        switch (e.Name)
        {
            case "input":
                var type = (e.GetAttribute("type") ?? "").Trim().ToLowerInvariant();
                if (type == "password") return new WebFormField(e, WebFieldKind.Password, name, value, e.GetAttribute("placeholder") ?? "", MaxLength(e));
                if (type == "hidden") return new WebFormField(e, WebFieldKind.Hidden, name, value, "", int.MaxValue);
                if (type is "submit" or "image") return new WebFormField(e, WebFieldKind.Submit, name, value, Caption(e.GetAttribute(type == "image" ? "alt" : "value"), "Submit"), 0);
                if (type is "button" or "reset") return new WebFormField(e, WebFieldKind.Inert, name, value, Caption(e.GetAttribute("value"), type == "reset" ? "Reset" : "Button"), 0);
                if (TextTypes.Contains(type)) return new WebFormField(e, WebFieldKind.Text, name, Single(value), e.GetAttribute("placeholder") ?? "", MaxLength(e));
                // Check boxes, radio buttons, files and the like are not offered: neither shown nor sent.
                return null;
            case "textarea":
                var text = e.Children.Count > 0 && e.Children[0] is HtmlText t ? t.Text : "";
                return new WebFormField(e, WebFieldKind.Text, name, Single(text.TrimStart('\n')), e.GetAttribute("placeholder") ?? "", MaxLength(e));
            case "button":
                var buttonType = (e.GetAttribute("type") ?? "submit").Trim().ToLowerInvariant();
                var caption = Caption(e.TextContent(), "Submit");
                return new WebFormField(e, buttonType == "submit" ? WebFieldKind.Submit : WebFieldKind.Inert, name, value, caption, 0);
            default:
                return null;
        }
    }

    private static string Caption(string? text, string fallback)
    {
        var collapsed = HtmlWhitespace.Collapse(text ?? "");
        return collapsed.Length > 0 ? collapsed : fallback;
    }

    // The view's fields are one line, so a value never carries line breaks into them.
    private static string Single(string value) => value.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ');

    private static int MaxLength(HtmlElement e) =>
        int.TryParse(e.GetAttribute("maxlength"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? Math.Min(n, DefaultMaxLength)
            : DefaultMaxLength;
}
