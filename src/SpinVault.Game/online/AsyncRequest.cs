using SpinVault.Engine;

namespace SpinVault.Game.Online;

/// <summary>
/// One backend endpoint: path, method and answer shape. Calls of the same endpoint run one after
/// the other (first come, first served); each hands back one <see cref="AsyncResponse{T}"/>.
/// </summary>
public sealed class AsyncRequest<TRequest, TResult>
    where TRequest : new()
    where TResult : OnlineResultCommon, new()
{
    /// <summary>Appended unchanged to the session's base URL; may carry a query string.</summary>
    public readonly string endpoint;

    public readonly ApiMethodType methodType;

    /// <summary>True when the backend answers with a bare JSON array.</summary>
    public readonly bool isResponseContainerlessArray;

    /// <summary>The service this endpoint is sent through; none until set.</summary>
    public SessionApi? internalApi;

    public readonly SemaphoreSlim requestSemaphore = new(1, 1);

    /// <summary>True for a call that moves money: each call is one operation with a key of its own, sent on every retry.</summary>
    public readonly bool movesMoney;

    public AsyncRequest(string endpoint, ApiMethodType methodType, bool isResponseContainerlessArray, bool movesMoney = false)
    {
        this.endpoint = endpoint;
        this.methodType = methodType;
        this.isResponseContainerlessArray = isResponseContainerlessArray;
        this.movesMoney = movesMoney;
    }

    public void SetUserSession(SessionApi internalApi) => this.internalApi = internalApi;

    /// <summary>
    /// Sends one call (with the request layer's retries) and returns its response; none when no
    /// session is set. <paramref name="request"/> may be none: a fresh default record is sent then.
    /// </summary>
    public async Task<AsyncResponse<TResult>?> MakeApiCall(TRequest? request = default)
    {
        var api = internalApi;
        if (api is null)
        {
            Debug.LogError("No internal api set");
            return null;
        }
        request ??= new TRequest();
        await requestSemaphore.WaitAsync();
        try
        {
            var response = new AsyncResponse<TResult>();
            await api.MakeApiCall<TRequest, TResult>(endpoint, request,
                record => response.payload = record,
                error => response.error = error,
                methodType, isResponseContainerlessArray, 1, movesMoney ? Guid.NewGuid().ToString() : null);
            return response;
        }
        finally
        {
            requestSemaphore.Release();
        }
    }
}
