using System.Collections;
using System.Globalization;
using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Online.QuorvoInjected;
using SpinVault.Game.Online.Tessaline;
using SpinVault.Sdk;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online;

/// <summary>
/// Who the player is and what the player does. The user id comes from the attribution service and
/// is confirmed (or replaced) by the backend's authentication service; then the advertising id is
/// asked for. Every tracked moment of the game has an operation here that feeds the analytics
/// uploader and, for many, the attribution service.
/// </summary>
public sealed partial class TrackingManager : AppSingleton<TrackingManager>
{
    /// <summary>A detail event waiting for the user id.</summary>
    public readonly record struct DetailEvent(string name, string category, string element, string action);

    /// <summary>The authentication service: the backend host + "/auth/v1".</summary>
    public string authEndpointBaseURL = "";

    public readonly AsyncRequest<AuthUserRequest, AuthUserResponse> authAsyncRequest = new("/create", ApiMethodType.POST, false);

    /// <summary>Keeps authentication attempts one at a time.</summary>
    public readonly SemaphoreSlim authSemaphore = new(1, 1);

    /// <summary>Server-error retries so far in this process (never reset).</summary>
    public int authRetryCount;

    /// <summary>The longest wait between two attempts while no backend answers.</summary>
    public const double MaxUnreachableRetrySeconds = 30;

    /// <summary>Attempts in a row that found no backend to answer (no connection, or nothing at that address).</summary>
    private int _unreachableRetries;

    /// <summary>
    /// True from an attempt that found no backend to answer until one answers: the boot tells the
    /// player it is waiting for the connection.
    /// </summary>
    public bool backendUnreachable { get; private set; }
    /// <summary>The tokens of the last successful authentication, for the backend client's calls.</summary>
    public readonly AuthTokens tokens = new();

    private string _userId = "";

    public AttributionResult? attributionResponse { get; private set; }

    public string advertisingId { get; private set; } = "";

    /// <summary>True once the advertising-id query answered, with or without an id.</summary>
    public bool advertisingIdRetrieved { get; private set; }

    /// <summary>True once the attribution service has started the ad mediation SDK.</summary>
    public bool ironsourceInitialized { get; private set; }

    public readonly List<string> missedStringEvents = new();
    public readonly List<DetailEvent> missedDetailsEvents = new();

    public Api analyticsApi = null!;

    private readonly IronSourceAdapterImpl _impressionAdapter = new();

    /// <summary>The confirmed user id; empty until authentication finished (and after it failed).</summary>
    public string userId => _userId;

    public bool isInitialized => !string.IsNullOrEmpty(_userId);

    private static IAttributionSdk? Attribution => SdkServices.Current?.Attribution;

    private OnlineManager? _online;

    protected override void OnAwake()
    {
        _online = Registry.Get<OnlineManager>();
        analyticsApi = new Api();
        // Signing in again mid-session must land on the same account, or the session's calls would mix two.
        tokens.reauthenticate = async () => _userId.Length > 0 && await AuthUser(_userId) == _userId;
        StartCoroutine(StartUp());
    }

    protected override void OnDestroyed()
    {
        _impressionAdapter.Detach();
    }

    private IEnumerator StartUp()
    {
        // Without the online session there is nobody to sign in for.
        if (_online is null) yield break;
        yield return new WaitUntil(OnlineManager.HasInternet);
        if (Attribution is not { } attribution)
        {
            Debug.LogError("No attribution service: the player cannot be identified");
            yield break;
        }
        // A failed attribution is not asked again: without it the session does not start. The boot
        // sends the request as the splash shows; its answer is handled from here on.
        Action<string> failed = error => Debug.LogError("Attribution failed: " + error);
        if (!AttributionAhead.Take(Registry, OnAttributionResult, failed)) attribution.RequestAttribution(OnAttributionResult, failed);
        attribution.OnAdMediationStarted(() => ironsourceInitialized = true);
        _impressionAdapter.ads = SdkServices.Current?.Ads;
        attribution.RegisterImpressionAdapter(_impressionAdapter);
    }

    private async void OnAttributionResult(AttributionResult result)
    {
        try
        {
            attributionResponse = result;
            var id = await AuthUser(result.UserId ?? "");
            if (!IsAlive) return;
            _userId = id ?? "";
            if (id is null) return;
            if (Attribution is { } attribution)
            {
                attribution.RequestAdvertisingId(
                    gaid =>
                    {
                        advertisingId = gaid ?? "";
                        advertisingIdRetrieved = true;
                    },
                    _ => advertisingIdRetrieved = true);
            }
            else
            {
                advertisingIdRetrieved = true;
            }
            analyticsApi.userId = id;
            FlushMissedEvents();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An async void handler must never throw into the frame loop.
            Debug.LogError("USER_ID Authentification failed: " + e.Message);
        }
    }

    /// <summary>
    /// Has the backend confirm or replace <paramref name="userId"/>: the confirmed id, or none when
    /// the backend refused. Server errors are retried without end after 1, 2, 4 ... seconds; so is
    /// an attempt that no backend answered (code 0 or 404), with waits up to half a minute.
    /// </summary>
    public async Task<string?> AuthUser(string userId)
    {
        while (true)
        {
            await authSemaphore.WaitAsync();
            try
            {
                var headers = new OrderedDictionary<string, string>
                {
                    { "Content-Type", "application/json" },
                    { "Accept", "application/json" },
                    { "X-User-Uuid", userId },
                    { "X-App-Id", Application.identifier },
                    { "X-App-Version", Application.version.Replace(".", "", StringComparison.Ordinal) },
                    { "X-Locale", "en" },
                    { "X-Device-Id", SystemInfo.deviceUniqueIdentifier },
                    // Proves this install, so that the device id alone reaches no account.
                    { "X-Device-Secret", DeviceSecret.Get() },
                };
                // Read from the settings at each attempt: the app learns where its backend is after start.
                authEndpointBaseURL = OnlineSdk.BackendHost + "/auth/v1";
                authAsyncRequest.SetUserSession(new SessionApi(authEndpointBaseURL, headers));
                Debug.Log("USER_ID Authentification Request");
                var response = await authAsyncRequest.MakeApiCall(new AuthUserRequest());
                Debug.Log("USER_ID Authentification Response");

                if (response is not null && response.error is null)
                {
                    backendUnreachable = false;
                    _unreachableRetries = 0;
                    tokens.Set(response.payload?.accessToken ?? "", response.payload?.refreshToken ?? "");
                    return ConfirmedId(userId, response.payload);
                }

                var code = response?.error?.code ?? 0;
                Debug.Log("USER_ID Authentification Error: " + code.ToString(CultureInfo.InvariantCulture));
                if (code is 0 or 404)
                {
                    // Nobody answered (no connection, or no service at that address yet): not a
                    // refusal, so try again, backing off up to half a minute.
                    backendUnreachable = true;
                    var retryIn = Math.Min(Math.Pow(2, _unreachableRetries), MaxUnreachableRetrySeconds);
                    _unreachableRetries++;
                    await Task.Delay(TimeSpan.FromSeconds(retryIn), Runtime.Require().TimeProvider);
                    continue;
                }
                backendUnreachable = false;
                _unreachableRetries = 0;
                if (code < 500) return null;
                var wait = TimeSpan.FromSeconds(Math.Pow(2, authRetryCount));
                await Task.Delay(wait, Runtime.Require().TimeProvider);
                authRetryCount++;
            }
            finally
            {
                authSemaphore.Release();
            }
        }
    }

    /// <summary>The token's subject when it differs from the id sent, else the id sent; the id sent when the token is unreadable.</summary>
    private static string ConfirmedId(string sentId, AuthUserResponse? answer)
    {
        try
        {
            var claimsText = DecodeToken(answer?.accessToken ?? "")
                ?? throw new FormatException("the access token does not have three parts");
            var claims = JsonUtility.FromJson<TokenStructure>(claimsText);
            // A token without a subject names nobody: keep the id that was sent.
            if (string.IsNullOrEmpty(claims.sub)) throw new FormatException("the access token names no subject");
            if (claims.sub != sentId)
            {
                Debug.Log("USER_ID Change Detected. \nOLD Id: " + sentId + "\nNEW Id: " + claims.sub);
                return claims.sub;
            }
            Debug.Log("USER_ID Validated");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The message only: it never quotes the token.
            Debug.LogError("USER_ID Token Exception: " + e.Message);
        }
        return sentId;
    }

    /// <summary>The claims part of an access token as text, or none when the token has fewer than three parts.</summary>
    public static string? DecodeToken(string token)
    {
        var parts = (token ?? "").Split('.');
        if (parts.Length < 3) return null;
        // Tokens carry the URL-safe alphabet; standard Base64 text passes through unchanged.
        var claims = parts[1].Replace('-', '+').Replace('_', '/');
        if (claims.Length % 4 != 0) claims += new string('=', 4 - claims.Length % 4);
        return Encoding.ASCII.GetString(Convert.FromBase64String(claims));
    }

    /// <summary>The claims of the access token; only <see cref="sub"/>, the backend's user id, is used.</summary>
    public sealed class TokenStructure
    {
        public string exp = "";
        public string sub = "";
        public string accountId = "";
        public string email = "";
        public string registrationMethod = "";
    }

    // ---- engine hooks ----

    protected override void OnApplicationPause(bool pause)
    {
        if (analyticsApi.isInitialized)
        {
            _ = analyticsApi.AddEvent(pause ? "app.pause.user" : "app.resume.system", EventType.core_platform, new InterruptEvent());
        }
        _ = analyticsApi.OnApplicationPause(pause);
    }

    protected override void Update() => analyticsApi.Update();

    // ---- attribution events ----

    /// <summary>A plain attribution event; held until the user id is known.</summary>
    public void TrackEvent(string pEvent)
    {
        if (string.IsNullOrEmpty(_userId))
        {
            missedStringEvents.Add(pEvent);
            return;
        }
        Attribution?.TrackEvent(pEvent);
    }

    /// <summary>A detail attribution event; held until the user id is known.</summary>
    public void TrackEvent(string name, string cat, string elem, string action)
    {
        if (string.IsNullOrEmpty(_userId))
        {
            missedDetailsEvents.Add(new DetailEvent(name, cat, elem, action));
            return;
        }
        Attribution?.TrackDetailEvent(name, cat, elem, action);
    }

    /// <summary>Publishes the held events, plain ones first, each kind in the order raised.</summary>
    public void FlushMissedEvents()
    {
        if (string.IsNullOrEmpty(_userId)) return;
        var attribution = Attribution;
        foreach (var e in missedStringEvents) attribution?.TrackEvent(e);
        foreach (var e in missedDetailsEvents) attribution?.TrackDetailEvent(e.name, e.category, e.element, e.action);
        missedStringEvents.Clear();
        missedDetailsEvents.Clear();
    }
}
