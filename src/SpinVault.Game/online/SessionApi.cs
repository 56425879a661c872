using System.Globalization;
using System.Text.Json;
using SpinVault.Engine;

namespace SpinVault.Game.Online;

/// <summary>
/// One backend service: its base URL and the header set sent with every request. Builds requests,
/// runs them, retries server errors with exponential backoff and reports failures as values.
/// </summary>
public sealed class SessionApi
{
    /// <summary>Attempts of one call, the first one included.</summary>
    public const int MaxAttempts = 5;

    private readonly string baseUrl;

    /// <summary>Kept by reference: the creator's later changes reach every later request.</summary>
    private readonly IDictionary<string, string> requestHeaders;

    /// <summary>Seconds before an exchange is abandoned; 0 or less means no time-out.</summary>
    public int requestTimeoutSeconds = 15;

    /// <summary>Numbers the requests in the log.</summary>
    public int currentRequest;

    /// <summary>The signed-in player's tokens: their access token goes on every request of this session as a bearer; none for the authentication service.</summary>
    public AuthTokens? tokens;

    /// <summary>The header that makes a money-moving call happen once however often it is sent.</summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    public SessionApi(string baseUrl, IDictionary<string, string> customHeaders)
    {
        this.baseUrl = baseUrl;
        requestHeaders = customHeaders;
    }

    public string ServerUrl => baseUrl;

    public ApiWebRequest CreateWebRequest<TRequest>(string api, ApiMethodType i_requestType, TRequest i_request, string? idempotencyKey = null)
    {
        currentRequest++;
        var n = currentRequest.ToString(CultureInfo.InvariantCulture);
        var url = baseUrl + api;
        string method;
        string? body = null;
        switch (i_requestType)
        {
            case ApiMethodType.DELETE:
            case ApiMethodType.PUT:
            case ApiMethodType.POST:
                method = i_requestType.ToString();
                body = i_request is null ? "{}" : JsonUtility.ToJson(i_request);
                if (i_requestType == ApiMethodType.DELETE) Debug.Log("[Online] Request " + n + " is DELETE");
                else if (i_requestType == ApiMethodType.POST && i_request is IPersonalRecord personal) Debug.LogDebug("[Online] Request " + n + " is POST: " + personal.MaskPersonalData(body));
                else if (i_requestType == ApiMethodType.POST) Debug.Log("[Online] Request " + n + " is POST: " + body);
                break;
            default:
                method = "GET";
                Debug.Log("[Online] Request " + n + " is GET");
                break;
        }
        // A snapshot in the map's order: a header change later reaches the next request, not this one.
        var headers = requestHeaders.ToList();
        // The one place the player's credentials and the operation's key join a request.
        if (tokens is { HasAccessToken: true } t) headers.Add(new("Authorization", "Bearer " + t.accessToken));
        if (idempotencyKey is not null) headers.Add(new(IdempotencyKeyHeader, idempotencyKey));
        return new ApiWebRequest(method, url, body, headers, requestTimeoutSeconds > 0 ? requestTimeoutSeconds : 0);
    }

    /// <summary>
    /// Runs one call: exactly one of the callbacks is called, once, and the task completes after it
    /// returns. A 5xx answer is tried again (attempts 1 to 4) after 5^attempt seconds. A money-moving
    /// call carries <paramref name="idempotencyKey"/>, the same on every try, so the backend books it
    /// once. A 401 for an expired access token renews the tokens once and sends the call again.
    /// </summary>
    public async Task MakeApiCall<TRequest, TResult>(string i_api, TRequest i_request, Action<TResult?> i_resultCallback,
        Action<EndpointError> i_errorCallback, ApiMethodType i_requestType, bool isResponseContainerlessArray, int attempt,
        string? idempotencyKey = null, bool renewed = false)
        where TResult : OnlineResultCommon, new()
    {
        var sentToken = tokens?.accessToken;
        var request = CreateWebRequest(i_api, i_requestType, i_request, idempotencyKey);
        var response = await request.SendAsync();
        var status = (int)response.responseCode;

        EndpointError? parsedError = null;
        if (!string.IsNullOrEmpty(response.error) && !string.IsNullOrEmpty(response.text))
        {
            parsedError = ReadErrorBody(response.text, status, response.error);
        }

        if (status == 200)
        {
            i_resultCallback(ReadResult<TResult>(response, isResponseContainerlessArray));
            return;
        }

        if (status >= 500 && attempt < MaxAttempts)
        {
            var waitMs = (int)(MathF.Pow(5f, attempt) * 1000f);
            Debug.LogWarning("Server error, retrying call with exponential backoff. \nAttempt: " + attempt.ToString(CultureInfo.InvariantCulture)
                + " wait time: " + waitMs.ToString(CultureInfo.InvariantCulture));
            await Task.Delay(TimeSpan.FromMilliseconds(waitMs), Runtime.Require().TimeProvider);
            await MakeApiCall(i_api, i_request, i_resultCallback, i_errorCallback, i_requestType, isResponseContainerlessArray, attempt + 1, idempotencyKey, renewed);
            return;
        }

        if (status == 401 && parsedError?.code == AuthTokens.TokenExpiredCode && !renewed && tokens is { } t && sentToken is not null
            && await t.Renew(sentToken))
        {
            await MakeApiCall(i_api, i_request, i_resultCallback, i_errorCallback, i_requestType, isResponseContainerlessArray, attempt, idempotencyKey, renewed: true);
            return;
        }

        Debug.LogWarning("Api call [" + typeof(TResult).Name + "]: " + status.ToString(CultureInfo.InvariantCulture));
        if (parsedError is null)
        {
            Debug.LogWarning("Failing without an error?");
            parsedError = new EndpointError(status, response.error ?? "HTTP " + status.ToString(CultureInfo.InvariantCulture));
        }
        i_errorCallback(parsedError);
    }

    private static TResult? ReadResult<TResult>(WebResponse response, bool isResponseContainerlessArray)
        where TResult : OnlineResultCommon, new()
    {
        var text = response.text;
        // An empty body is an answer without a record, not a fault.
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (isResponseContainerlessArray) text = "{\"arrayContainer\":" + text + "}";
        TResult? record;
        try
        {
            record = JsonUtility.FromJson<TResult>(text);
        }
        catch (Exception e)
        {
            Debug.LogError(e.GetType().Name + ": " + e.Message);
            return null;
        }
        record.uri = response.uri;
        return record;
    }

    /// <summary>
    /// The backend's error object, by member name. A body that is not such an object counts as no
    /// body; one without a code carries the HTTP status, so a 4xx never looks like "no answer".
    /// </summary>
    private static EndpointError? ReadErrorBody(string text, int status, string httpError)
    {
        ErrorBody body;
        try
        {
            body = JsonUtility.FromJson<ErrorBody>(text);
        }
        catch (JsonException)
        {
            return null;
        }
        if (body.err is null && body.code is null) return null;
        return new EndpointError(body.code ?? status, body.err ?? httpError);
    }

    private sealed class ErrorBody
    {
        public string? err = null;
        public int? code = null;
    }
}
