namespace SpinVault.Engine.Web;

/// <summary>
/// Which addresses the web view opens (http and https, nothing else: no scripts, files or other
/// apps' schemes) and how links are resolved against the page they are on.
/// </summary>
public static class WebAddress
{
    private const int MaxLength = 8192;

    public static bool IsFollowable(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>An absolute http or https address, or none.</summary>
    public static Uri? Parse(string? url)
    {
        var cleaned = Clean(url);
        return cleaned is not null && Uri.TryCreate(cleaned, UriKind.Absolute, out var uri) && IsFollowable(uri) ? uri : null;
    }

    /// <summary>
    /// A link or form target resolved against the page's address; none when it leads anywhere but
    /// an http or https address. An empty target is the page itself.
    /// </summary>
    public static Uri? Resolve(Uri page, string? href)
    {
        var cleaned = Clean(href);
        if (cleaned is null) return null;
        return Uri.TryCreate(page, cleaned, out var uri) && IsFollowable(uri) ? uri : null;
    }

    /// <summary>True for a link that only moves within the page it is on ("#part").</summary>
    public static bool IsSamePageFragment(Uri page, Uri target, string href) =>
        href.TrimStart().StartsWith('#') && Uri.Compare(page, target, UriComponents.HttpRequestUrl, UriFormat.UriEscaped, StringComparison.Ordinal) == 0;

    /// <summary>The host as the player should read it: punycode for international names, so look-alike letters show.</summary>
    public static string DisplayHost(Uri uri) => uri.IsDefaultPort ? uri.IdnHost : $"{uri.IdnHost}:{uri.Port}";

    public static bool SameHost(Uri a, Uri b) => string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    // Browsers drop tabs and line breaks anywhere in an address and spaces at its ends.
    private static string? Clean(string? url)
    {
        if (url is null) return null;
        var cleaned = url.Replace("\t", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Trim();
        return cleaned.Length > MaxLength ? null : cleaned;
    }
}
