using SpinVault.Engine;

namespace SpinVault.Game.Online;

/// <summary>
/// The access and refresh tokens of the signed-in player, shared by every backend session. The
/// request layer puts the access token on every service call; when the backend answers that it has
/// expired, <see cref="Renew"/> swaps the refresh token for a new pair once, and when that fails it
/// signs in again through <see cref="reauthenticate"/>. Calls that fail at once wait for the same
/// renewal. The tokens are never written to the log.
/// </summary>
public sealed class AuthTokens
{
    /// <summary>The backend's error code of a 401 for an access token that has expired.</summary>
    public const int TokenExpiredCode = 127;

    private readonly SemaphoreSlim renewing = new(1, 1);
    private readonly AsyncRequest<AuthUserRequest, AuthUserResponse> refreshRequest = new("/refresh", ApiMethodType.POST, false);

    /// <summary>The access token of the last answer; empty before the first sign-in.</summary>
    public string accessToken { get; private set; } = "";

    private string refreshToken = "";

    /// <summary>Signs the player in again (the full "/create" with the install's proof); true when new tokens came.</summary>
    public Func<Task<bool>>? reauthenticate;

    public bool HasAccessToken => accessToken.Length > 0;

    public void Set(string access, string refresh)
    {
        accessToken = access ?? "";
        refreshToken = refresh ?? "";
    }

    /// <summary>
    /// A call with <paramref name="expiredToken"/> was refused as expired: true once a newer access
    /// token is there (renewed here, or meanwhile by another call), false when the player could not
    /// be signed in again.
    /// </summary>
    public async Task<bool> Renew(string expiredToken)
    {
        await renewing.WaitAsync();
        try
        {
            if (accessToken != expiredToken && HasAccessToken) return true;
            Debug.Log("Access token expired, renewing it");
            if (refreshToken.Length > 0 && await Refresh()) return true;
            Debug.Log("The refresh token was refused, signing in again");
            return reauthenticate is { } again && await again() && accessToken != expiredToken;
        }
        finally
        {
            renewing.Release();
        }
    }

    private async Task<bool> Refresh()
    {
        // The refresh token travels in a header, never in a body the request log would show.
        var headers = new OrderedDictionary<string, string>
        {
            { "Content-Type", "application/json" },
            { "Accept", "application/json" },
            { "X-Refresh-Token", refreshToken },
        };
        refreshRequest.SetUserSession(new SessionApi(OnlineSdk.BackendHost + "/auth/v1", headers));
        var response = await refreshRequest.MakeApiCall(new AuthUserRequest());
        if (response?.payload is not { accessToken.Length: > 0 } answer || response.error is not null) return false;
        Set(answer.accessToken, answer.refreshToken);
        return true;
    }
}
