namespace SpinVault.Game.Online;

/// <summary>HTTP methods an endpoint can use; the numbers are the ones the game has always stored.</summary>
public enum ApiMethodType
{
    POST = 1,
    GET = 3,
    PUT = 5,
    DELETE = 6,
}

/// <summary>Base of every request body. A record without fields goes out as {}.</summary>
public abstract class OnlineRequestCommon
{
}

/// <summary>Base of every response record.</summary>
public abstract class OnlineResultCommon
{
    /// <summary>The URI of the request that produced this record (after redirects); never on the wire.</summary>
    [NonSerialized]
    public Uri? uri;
}

/// <summary>What a failed backend call reports: the backend's error text and code, or the HTTP status.</summary>
public sealed class EndpointError
{
    /// <summary>The backend's error text, or the HTTP layer's error description.</summary>
    public string err = "";

    /// <summary>The backend's error code; else the HTTP status; 0 when no answer arrived at all.</summary>
    public int code;

    public EndpointError()
    {
    }

    public EndpointError(int code, string err)
    {
        this.code = code;
        this.err = err;
    }

    public override string ToString() => $"EndpointError {{ code = {code}, err = {err} }}";
}

/// <summary>
/// The result of one endpoint call: a payload (success), neither (a 200 whose body could not be read
/// into the record), or an error (failure).
/// </summary>
public sealed class AsyncResponse<T> where T : class
{
    public T? payload;
    public EndpointError? error;
}
