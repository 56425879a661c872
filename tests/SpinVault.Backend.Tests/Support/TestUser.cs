/*
 * Plays the game, the reporting providers and a browser against a test backend, and wraps each
 * HTTP answer in a Reply that tests can assert on. SignInAsync makes a TestUser from the tokens of
 * a sign-in; from then on GetAsync and PostAsync build the full header set, let the caller alter
 * it, and send. ReportAsync signs provider reports instead of using the user's token, and the
 * PayPal methods walk through the login without following redirects automatically. Game calls and
 * reports take turns between the backend's instances, while sign-ins through SignInAsync and form
 * or page requests go to the first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SpinVault.Backend.Tests.Support;

/// <summary>An answer: status, body text, and the body as JSON when it is JSON.</summary>
public sealed record Reply(HttpStatusCode Status, string Text, HttpResponseMessage Message)
{
    /// <summary>
    /// Parsed anew from the text on each read, and throws when the body is not JSON, so it should
    /// be read only where JSON is expected.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;

    /// <summary>Asserts an error body {"err": text, "code": code} with the status.</summary>
    public void AssertError(HttpStatusCode status, int code)
    {
        // The status is checked first and the message carries the body, since an unexpected answer
        // may have no "code" to read and would otherwise fail with a less helpful error.
        Assert.True(Status == status, $"expected {(int)status}, got {(int)Status}: {Text}");
        Assert.Equal(code, Json.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(Json.GetProperty("err").GetString()));
        // Exactly two properties, so an error body that lets out anything more fails too.
        Assert.Equal(2, Json.EnumerateObject().Count());
    }

    /// <summary>
    /// Accepts 200 only; a redirect or another success status fails, with the body in the message.
    /// </summary>
    public void AssertOk()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected 200, got {(int)Status}: {Text}");
    }
}

/// <summary>A registered player calling the backend with the game's header set and its access token.</summary>
public sealed class TestUser(TestBackend backend, string id, string deviceId, string deviceSecret)
{
    public string Id { get; } = id;

    public TestBackend Backend { get; } = backend;

    public string DeviceId { get; } = deviceId;

    public string DeviceSecret { get; } = deviceSecret;

    /// <summary>
    /// Headers reads this at each call, so a token set here takes effect from the next request.
    /// </summary>
    public string AccessToken { get; set; } = "";

    public string RefreshToken { get; set; } = "";

    /// <summary>A per-install secret as the game makes one.</summary>
    public static string NewSecret() => System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>Signs an install in and answers the user the backend's token names.</summary>
    public static async Task<TestUser> SignInAsync(TestBackend backend, string uuid, string deviceId, string secret)
    {
        var auth = await AuthenticateAsync(backend.Http, uuid, deviceId, secret);
        auth.AssertOk();
        var access = auth.Json.GetProperty("accessToken").GetString()!;
        // The id comes from the token and not from the uuid sent, because the backend may answer
        // with another account. The token is only read here; its signature is not checked.
        var sub = new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(access).GetPayloadValue<string>("sub");
        return new TestUser(backend, sub, deviceId, secret) { AccessToken = access, RefreshToken = auth.Json.GetProperty("refreshToken").GetString()! };
    }

    /// <summary>The header set of the game's backend client, for this user, with its bearer token and a fresh Idempotency-Key.</summary>
    public Dictionary<string, string> Headers() => new()
    {
        ["Accept"] = "application/json",
        ["Version"] = "1.2.3",
        ["X-Client-Id"] = "com.spinvault.game",
        ["X-Client-Token"] = Backend.Settings.AppToken,
        ["X-User-Id"] = Id,
        ["X-Locale"] = "en",
        ["X-Client-Version"] = "1.2.3",
        ["X-Api-Key"] = Backend.Settings.ApiKey,
        ["X-Quorvo-Uuid"] = Id,
        ["X-Quorvo-ClientId"] = "com.spinvault.game",
        ["X-Advertiser-Id"] = "",
        ["X-App-Id"] = "com.spinvault.game",
        ["X-App-Token"] = Backend.Settings.AppToken,
        ["X-App-Version"] = "123",
        ["X-Bundle-Version"] = "123",
        ["X-User-Uuid"] = Id,
        ["Authorization"] = "Bearer " + AccessToken,
        ["Idempotency-Key"] = Guid.NewGuid().ToString(),
    };

    /// <summary>
    /// A null uuid or device id leaves its header out altogether, which lets a test sign in without
    /// it.
    /// </summary>
    public static async Task<Reply> AuthenticateAsync(HttpClient http, string? uuid, string? deviceId, string? deviceSecret = null, string body = "{}")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/v1/create") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.TryAddWithoutValidation("X-App-Id", "com.spinvault.game");
        request.Headers.TryAddWithoutValidation("X-App-Version", "123");
        request.Headers.TryAddWithoutValidation("X-Locale", "en");
        if (uuid is not null)
        {
            request.Headers.TryAddWithoutValidation("X-User-Uuid", uuid);
        }
        if (deviceId is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Device-Id", deviceId);
        }
        // Without a given secret one is derived from the device id, so repeated sign-ins of the
        // same device send the same secret and different devices send different ones.
        request.Headers.TryAddWithoutValidation("X-Device-Secret", deviceSecret ?? "secret-of-" + (deviceId ?? "nobody") + "-0123456789abcdef0123456789");
        return await SendAsync(http, request);
    }

    /// <summary>POST "/auth/v1/refresh" with a refresh token.</summary>
    public static async Task<Reply> RefreshAsync(HttpClient http, string refreshToken)
    {
        // Neither a bearer token nor user headers go along: the refresh token is all that
        // identifies the caller.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/v1/refresh") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("X-Refresh-Token", refreshToken);
        return await SendAsync(http, request);
    }

    /// <summary>
    /// A report as the provider's server sends it: signed with the provider's secret (or the one
    /// given), stamped with the backend's time (or the one given), a new event unless one is named.
    /// </summary>
    public async Task<Reply> ReportAsync(string kind, long amount, string? eventId = null, long? timestamp = null, string? secret = null, string? signature = null, string? userId = null)
    {
        // The property names become the JSON fields of the body, and the signature below is
        // computed from the same values, so body and signature agree unless a test passes its own
        // secret or signature.
        var report = new
        {
            userId = userId ?? Id,
            eventId = eventId ?? Guid.NewGuid().ToString("N"),
            amount,
            timestamp = timestamp ?? Backend.Time.GetUtcNow().ToUnixTimeSeconds(),
        };
        // Impressions are signed with the ad network's secret, other kinds, such as playtime and
        // verification, with the offerwall's.
        secret ??= kind == "impression" ? Backend.Settings.AdNetworkSecret : Backend.Settings.OfferwallSecret;
        // The signed text is five values joined by line feeds in this fixed order: an impression
        // of 1 gives "impression", user id, event id, "1" and the timestamp. Changing the order or
        // the separator changes the signature. The invariant culture keeps the numbers the same on
        // any machine.
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kind}\n{report.userId}\n{report.eventId}\n{report.amount}\n{report.timestamp}");
        // HMAC-SHA256 as 64 lower-case hex digits. Only null is filled in, so an empty signature
        // given by the caller stays empty.
        signature ??= Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/provider/v1/" + kind) { Content = new StringContent(JsonSerializer.Serialize(report), Encoding.UTF8, "application/json") };
        // An empty signature means that the header is missing, not that it is sent without a
        // value.
        if (signature.Length > 0)
        {
            request.Headers.TryAddWithoutValidation("X-Provider-Signature", signature);
        }
        return await SendAsync(Backend.NextClient(), request);
    }

    /// <summary>A rewarded video the ad network reported, then credited by the game's impression call.</summary>
    public async Task<Reply> WatchAdAsync()
    {
        (await ReportAsync("impression", 1)).AssertOk();
        // With two instances the claim goes to the one that did not receive the report, so it
        // succeeds only if the report is in the shared database.
        return await PostAsync("/reward/v1/impression");
    }

    public Task<Reply> GetAsync(string path, Action<Dictionary<string, string>>? headers = null) => SendAsync(HttpMethod.Get, path, null, headers);

    public Task<Reply> PostAsync(string path, string? body = "{}", Action<Dictionary<string, string>>? headers = null) => SendAsync(HttpMethod.Post, path, body, headers);

    /// <summary>
    /// Passing a client pins the call to one instance; otherwise the next one in turn is used. A
    /// null body sends no content at all, unlike the "{}" that PostAsync sends by default.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, string? body, Action<Dictionary<string, string>>? headers = null, HttpClient? http = null)
    {
        var set = Headers();
        // Runs after the defaults are filled in and before they are copied to the request, so a
        // caller can replace or remove any header, the fresh Idempotency-Key included.
        headers?.Invoke(set);
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        foreach (var (name, value) in set)
        {
            // Added without validation so that empty or malformed values, which some tests need,
            // are sent instead of throwing here.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return await SendAsync(http ?? Backend.NextClient(), request);
    }

    /// <summary>
    /// The status is not asserted; an error answer has no "amount" and makes the lookup throw.
    /// </summary>
    public async Task<int> VaultAsync() => (await GetAsync("/wallet/v1/vault/balance")).Json.GetProperty("amount").GetInt32();

    public async Task<int> WalletAsync() => (await GetAsync("/wallet/v1/wallet/balance")).Json.GetProperty("amount").GetInt32();

    /// <summary>
    /// Three dollar signs make only triple braces a placeholder, so the JSON's own single and
    /// double braces stay as text.
    /// </summary>
    public Task<Reply> TransferAsync(int amount) =>
        PostAsync("/wallet/v1/vault/transfer", $$$"""{"reason":"transfer","value":{"amount":{{{amount}}},"currency":"coins"}}""");

    public Task<Reply> PayoutAsync(int optionId) => PostAsync("/payout/v1/request", $$$"""{"option":{"type":"paypal","id":{{{optionId}}}}}""");

    /// <summary>Fills the vault with impressions and moves the given amount to the wallet.</summary>
    public async Task FundWalletAsync(int units)
    {
        var perImpression = Backend.Settings.CreditPerImpression;
        // The balance is read once and then counted up by the credit per impression, so each ad
        // has to pay exactly that. With a credit of 50, an empty vault and 120 units, three ads
        // are watched and 30 stays in the vault after the transfer.
        for (var have = await VaultAsync(); have < units; have += perImpression)
        {
            (await WatchAdAsync()).AssertOk();
        }
        (await TransferAsync(units)).AssertOk();
    }

    /// <summary>The PayPal login as a browser does it: follow the redirect, submit the form, land on the finished page.</summary>
    public async Task<Uri> LinkPaypalAsync(string email = "player@example.com")
    {
        var login = await StartPaypalLoginAsync();
        // The ticket from the login page's address ties the form to this user, since the form
        // request carries no user headers or token.
        var submit = await SubmitFormAsync(login, "/payout/v1/paypal/login", new() { ["ticket"] = TicketOf(login), ["email"] = email, ["password"] = "secret" });
        Assert.Equal(HttpStatusCode.SeeOther, submit.Status);
        // The client does not follow redirects, so the target is taken from the Location header; a
        // relative one is completed with the backend's address.
        var finished = new Uri(Backend.BaseUrl, submit.Message.Headers.Location!);
        Assert.Contains("/finished?status=success", finished.ToString(), StringComparison.Ordinal);
        return finished;
    }

    /// <summary>Asks for the login page: answers its absolute URL (from the redirect).</summary>
    public async Task<Uri> StartPaypalLoginAsync()
    {
        var auth = await GetAsync("/payout/v1/paypal/auth");
        Assert.Equal(HttpStatusCode.Redirect, auth.Status);
        return new Uri(Backend.BaseUrl, auth.Message.Headers.Location!);
    }

    /// <summary>
    /// Throws instead of returning null, so a login address without a ticket fails here and not
    /// later as a refused form.
    /// </summary>
    public static string TicketOf(Uri login) =>
        System.Web.HttpUtility.ParseQueryString(login.Query)["ticket"] ?? throw new InvalidOperationException("no ticket in " + login);

    /// <summary>
    /// The action path replaces the page's path and query, so the ticket must be among the fields.
    /// The status is left for the caller to assert.
    /// </summary>
    public async Task<Reply> SubmitFormAsync(Uri page, string action, Dictionary<string, string> fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(page, action)) { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Accept.ParseAdd("text/html");
        return await SendAsync(Backend.Http, request);
    }

    public async Task<Reply> BrowseAsync(Uri page)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, page);
        request.Headers.Accept.ParseAdd("text/html,application/xhtml+xml");
        return await SendAsync(Backend.Http, request);
    }

    /// <summary>
    /// The body is read to the end before the callers dispose their request. The response itself is
    /// left undisposed because the Reply hands it on for its headers.
    /// </summary>
    static async Task<Reply> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text, response);
    }
}
