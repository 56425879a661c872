using System.Net;
using System.Text;

namespace SpinVault.Engine;

/// <summary>The outcome of an HTTP request: status code (0 when no answer), body text, error text and final URI.</summary>
public sealed record WebResponse
{
    /// <summary>HTTP status; 0 when the request never got an answer (no connection, time-out).</summary>
    public long responseCode { get; init; }
    public string text { get; init; } = "";
    public byte[] data { get; init; } = Array.Empty<byte>();
    /// <summary>Null on success; the transport's or the status line's error otherwise.</summary>
    public string? error { get; init; }
    /// <summary>The URI of the last answer, after redirects.</summary>
    public Uri? uri { get; init; }
    public bool isTimeout { get; init; }
    /// <summary>The body was longer than the request allowed; nothing of it is kept.</summary>
    public bool isTooLarge { get; init; }
    public bool isNetworkError => responseCode == 0;
    public IReadOnlyDictionary<string, string> headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// HTTP requests with time-outs, on one shared HttpClient. The time-out runs on the engine's clock,
/// so tests with a fake clock decide when it fires. Results resume on the caller's context.
/// </summary>
public static class WebRequest
{
    /// <summary>
    /// Bodies from this size on are announced with "Expect: 100-continue": a server that refuses the
    /// request (too large, not allowed) answers before the body is sent, instead of closing on a
    /// body it will not read, which the sender would only see as a broken connection.
    /// </summary>
    public const int ExpectContinueFrom = 64 * 1024;

    // Outside any runtime (tools, set-up before the game starts) requests use this one.
    private static readonly WebTransport s_outside = new();

    private static WebTransport Transport => Runtime.Current?.Web ?? s_outside;

    /// <summary>Replaces the current runtime's transport (tests inject faults here); null restores the default.</summary>
    public static void SetHandler(HttpMessageHandler? handler) => Transport.SetHandler(handler);

    private static HttpClient Client => Transport.Client;

    /// <summary>The engine's own transport; tests that watch the traffic wrap this one, so they see what the game sends.</summary>
    public static SocketsHttpHandler CreateTransport() => new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // How long an announced body waits for the server's go-ahead before it is sent anyway.
        Expect100ContinueTimeout = TimeSpan.FromSeconds(5),
    };

    public static Task<WebResponse> GetAsync(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 15, CancellationToken ct = default) =>
        SendAsync("GET", url, null, headers, timeoutSeconds, ct);

    /// <summary>
    /// Sends a request; never throws for transport failures (they come back as code 0 with an error).
    /// <paramref name="maxResponseBytes"/> above 0 caps the body: a longer one is not read on and the
    /// answer says <see cref="WebResponse.isTooLarge"/> (for pages from anywhere, like the web view's).
    /// </summary>
    public static async Task<WebResponse> SendAsync(string method, string url, string? body,
        IEnumerable<KeyValuePair<string, string>>? headers, int timeoutSeconds = 15, CancellationToken ct = default, long maxResponseBytes = 0)
    {
        var time = Runtime.Current?.TimeProvider ?? TimeProvider.System;
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), time) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, ct);
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        string? contentType = null;
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    contentType = value;
                    continue;
                }
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (body is not null)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var content = new ByteArrayContent(bytes);
            content.Headers.TryAddWithoutValidation("Content-Type", contentType ?? "application/json");
            request.Content = content;
            if (bytes.Length >= ExpectContinueFrom) request.Headers.ExpectContinue = true;
        }
        try
        {
            var capped = maxResponseBytes > 0;
            using var response = await Client.SendAsync(request, capped ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var bytes = capped
                ? await ReadCappedAsync(response.Content, maxResponseBytes, linked.Token).ConfigureAwait(false)
                : await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            if (bytes is null)
            {
                return new WebResponse
                {
                    responseCode = (int)response.StatusCode,
                    error = $"The answer is larger than {maxResponseBytes} bytes",
                    uri = response.RequestMessage?.RequestUri ?? request.RequestUri,
                    isTooLarge = true,
                };
            }
            var headerMap = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headerMap[h.Key] = string.Join(",", h.Value);
            foreach (var h in response.Content.Headers) headerMap[h.Key] = string.Join(",", h.Value);
            var code = (int)response.StatusCode;
            return new WebResponse
            {
                responseCode = code,
                data = bytes,
                text = Encoding.UTF8.GetString(bytes),
                error = code is >= 200 and < 300 ? null : $"HTTP/1.1 {code} {ReasonPhrase(response)}",
                uri = response.RequestMessage?.RequestUri ?? request.RequestUri,
                headers = headerMap,
            };
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            return new WebResponse { responseCode = 0, error = "Request timeout", uri = request.RequestUri, isTimeout = true };
        }
        catch (ObjectDisposedException)
        {
            // The runtime ended (and its client with it) while the request was under way.
            return new WebResponse { responseCode = 0, error = "The game has stopped", uri = request.RequestUri };
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // A streamed body (capped reads) reports a connection lost mid-answer as an IOException.
            return new WebResponse { responseCode = 0, error = e.Message, uri = request.RequestUri };
        }
    }

    /// <summary>The body, or none when it is longer than <paramref name="max"/> bytes.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long max, CancellationToken ct)
    {
        if (content.Headers.ContentLength > max) return null;
        using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string ReasonPhrase(HttpResponseMessage r) =>
        string.IsNullOrEmpty(r.ReasonPhrase) ? ((HttpStatusCode)r.StatusCode).ToString() : r.ReasonPhrase;
}

/// <summary>One runtime's HTTP client, made on first use, over the engine's transport or a test's handler.</summary>
internal sealed class WebTransport : IDisposable
{
    private readonly object _lock = new();
    private HttpMessageHandler? _handler;
    private HttpClient? _client;

    public void SetHandler(HttpMessageHandler? handler)
    {
        lock (_lock)
        {
            _client?.Dispose();
            _client = null;
            _handler = handler;
        }
    }

    public HttpClient Client
    {
        get
        {
            lock (_lock)
            {
                return _client ??= new HttpClient(_handler ?? WebRequest.CreateTransport(), disposeHandler: _handler is null)
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
            }
        }
    }

    public void Dispose() => SetHandler(null);
}
