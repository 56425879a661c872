using SpinVault.Engine;

namespace SpinVault.Game.Online;

/// <summary>One built, not yet sent, backend request: method, URL, body and the headers in order.</summary>
public sealed class ApiWebRequest
{
    public ApiWebRequest(string method, string url, string? body, IReadOnlyList<KeyValuePair<string, string>> headers, int timeoutSeconds)
    {
        this.method = method;
        this.url = url;
        this.body = body;
        this.headers = headers;
        this.timeoutSeconds = timeoutSeconds;
    }

    public readonly string method;
    public readonly string url;

    /// <summary>The raw JSON body; none for GET.</summary>
    public readonly string? body;

    public readonly IReadOnlyList<KeyValuePair<string, string>> headers;

    /// <summary>0 or less: no time-out.</summary>
    public readonly int timeoutSeconds;

    /// <summary>Sends it through the engine's HTTP facility. Transport failures come back as code 0.</summary>
    public async Task<WebResponse> SendAsync()
    {
        try
        {
            return await WebRequest.SendAsync(method, url, body, headers, timeoutSeconds);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A malformed URL or header never reaches the wire; it still ends as a failed call, not a throw.
            return new WebResponse { responseCode = 0, error = e.Message };
        }
    }
}
