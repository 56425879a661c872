using System.Text;

namespace SpinVault.Engine.Web;

/// <summary>How the web view fetches pages.</summary>
public sealed record WebLoadOptions
{
    /// <summary>Seconds a page may take to answer (on the engine's clock).</summary>
    public int TimeoutSeconds { get; init; } = 20;

    /// <summary>A page larger than this is not read.</summary>
    public long MaxPageBytes { get; init; } = 2_000_000;

    public string UserAgent { get; init; } = "SpinVault-WebView/1.0";

    public HtmlLimits Limits { get; init; } = HtmlLimits.Default;
}

public enum WebLoadFailure
{
    None,
    /// <summary>Not an http or https address.</summary>
    Blocked,
    /// <summary>No answer: no connection, refused, reset.</summary>
    Network,
    Timeout,
    /// <summary>The server answered with an error status.</summary>
    Status,
    /// <summary>A redirect the view does not follow (too many, or to another scheme).</summary>
    Redirect,
    TooLarge,
    /// <summary>An answer that is not a page (an image, a file, JSON).</summary>
    ContentType,
}

/// <summary>What came of one navigation: a page, or a failure with what to tell the player.</summary>
public sealed record WebLoadResult(WebNavigation Request, Uri Url, long Status, WebPage? Page, WebLoadFailure Failure, string Title, string Message)
{
    public bool Succeeded => Page is not null;
}

/// <summary>
/// Fetches a page over the engine's web requests: follows redirects (the final address is the
/// page's), reads only pages (HTML, or plain text shown as such) and turns every failure into a
/// result with a message for the player. Sends no headers but its own: nothing of the game's.
/// </summary>
public static class WebLoader
{
    public static async Task<WebLoadResult> LoadAsync(WebNavigation request, WebLoadOptions options, CancellationToken ct = default)
    {
        if (!WebAddress.IsFollowable(request.Url))
        {
            return Failed(request, request.Url, 0, WebLoadFailure.Blocked, "Address not allowed", "This address cannot be opened here.");
        }
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Accept", "text/html,application/xhtml+xml;q=0.9,text/plain;q=0.8,*/*;q=0.1"),
            new("User-Agent", options.UserAgent),
        };
        if (request.ContentType is { } type) headers.Add(new("Content-Type", type));
        var response = await WebRequest.SendAsync(request.Method, request.Url.AbsoluteUri, request.Body, headers, options.TimeoutSeconds, ct, options.MaxPageBytes)
            .ConfigureAwait(false);
        var url = response.uri ?? request.Url;
        var code = response.responseCode;
        if (response.isTimeout) return Failed(request, url, 0, WebLoadFailure.Timeout, "No answer", "The page took too long to answer. Please try again.");
        if (response.isNetworkError) return Failed(request, url, 0, WebLoadFailure.Network, "No connection", "The page could not be reached. Check your connection and try again.");
        if (response.isTooLarge) return Failed(request, url, code, WebLoadFailure.TooLarge, "Page too large", "This page is too large to show here.");
        if (code is >= 300 and < 400)
        {
            return Failed(request, url, code, WebLoadFailure.Redirect, "Too many redirects", "The page sent the view on to an address it cannot follow.");
        }
        if (code >= 400 || code < 200)
        {
            return Failed(request, url, code, WebLoadFailure.Status, "Page not available", $"The page answered with an error ({StatusText(response)}).");
        }

        var contentType = response.headers.TryGetValue("Content-Type", out var ct0) ? ct0 : "";
        var (mediaType, charset) = SplitContentType(contentType);
        var text = Decode(response.data, charset);
        string html;
        if (mediaType is "text/html" or "application/xhtml+xml" || mediaType.Length == 0 && text.TrimStart().StartsWith('<'))
        {
            html = text;
        }
        else if (mediaType == "text/plain")
        {
            html = "<pre>" + System.Net.WebUtility.HtmlEncode(text) + "</pre>";
        }
        else
        {
            var shown = mediaType.Length == 0 ? "an unknown kind" : mediaType;
            return Failed(request, url, code, WebLoadFailure.ContentType, "Cannot show this page", $"This page is a file of {shown}, which cannot be shown here.");
        }
        var document = HtmlParser.Parse(html, options.Limits);
        return new WebLoadResult(request, url, code, new WebPage(url, code, document), WebLoadFailure.None, document.Title, "");
    }

    private static WebLoadResult Failed(WebNavigation request, Uri url, long status, WebLoadFailure failure, string title, string message) =>
        new(request, url, status, null, failure, title, message);

    private static string StatusText(WebResponse response)
    {
        // The request layer words it "HTTP/1.1 404 Not Found"; the player reads "404 Not Found".
        var error = response.error ?? "";
        var space = error.IndexOf(' ', StringComparison.Ordinal);
        return error.StartsWith("HTTP/", StringComparison.Ordinal) && space > 0 ? error[(space + 1)..] : response.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static (string MediaType, string? Charset) SplitContentType(string contentType)
    {
        var parts = contentType.Split(';');
        var media = parts[0].Trim().ToLowerInvariant();
        string? charset = null;
        foreach (var p in parts.Skip(1))
        {
            var eq = p.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && p[..eq].Trim().Equals("charset", StringComparison.OrdinalIgnoreCase)) charset = p[(eq + 1)..].Trim().Trim('"').ToLowerInvariant();
        }
        return (media, charset);
    }

    private static string Decode(byte[] data, string? charset)
    {
        Encoding encoding = charset switch
        {
            "iso-8859-1" or "latin1" or "windows-1252" => Encoding.Latin1,
            "us-ascii" or "ascii" => Encoding.ASCII,
            "utf-16" or "utf-16le" => Encoding.Unicode,
            "utf-16be" => Encoding.BigEndianUnicode,
            _ => Encoding.UTF8,
        };
        var text = encoding.GetString(data);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
