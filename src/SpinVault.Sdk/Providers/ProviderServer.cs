using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SpinVault.Engine;

namespace SpinVault.Sdk.Providers;

/// <summary>How a provider's server report ended.</summary>
public enum ProviderReportOutcome
{
    /// <summary>The backend booked it.</summary>
    Recorded,

    /// <summary>The backend had this event already (a retry after a lost answer): nothing to do.</summary>
    AlreadyRecorded,

    /// <summary>The backend refused it (a daily cap, an unknown user, a bad signature).</summary>
    Refused,

    /// <summary>The backend could not be reached, or failed, on every try.</summary>
    Unreachable,

    /// <summary>This server does not know the backend yet.</summary>
    NotConnected,
}

/// <summary>A report's outcome, with the backend's status and error code and what it accepted.</summary>
public sealed record ProviderReportResult(ProviderReportOutcome Outcome, int Status = 0, int Code = 0, long Accepted = 0)
{
    public bool Recorded => Outcome is ProviderReportOutcome.Recorded or ProviderReportOutcome.AlreadyRecorded;
}

/// <summary>
/// One provider's own server (the ad network's, the offerwall's), as the stand-ins play it: it tells
/// the game maker's backend, server to server, what a player earned, signed with the secret that the
/// provider and the backend share (HMAC-SHA256 over kind, user, event id, amount and time). The game
/// never sees the secret; in a deployment this part is the provider's and not ours at all. Each event
/// has an id of its own, so a retry of a lost answer is never booked twice.
/// </summary>
public sealed class ProviderServer
{
    private const string SignatureHeader = "X-Provider-Signature";
    private const int AlreadyReportedCode = 133;
    private const int Attempts = 3;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }) { Timeout = TimeSpan.FromSeconds(15) };

    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private Uri? _backend;
    private byte[]? _secret;

    /// <param name="name">The provider's name in log lines.</param>
    /// <param name="clock">The provider's own clock (real time: its server is not in the game's process).</param>
    public ProviderServer(string name, TimeProvider? clock = null)
    {
        Name = name;
        _clock = clock ?? TimeProvider.System;
    }

    public string Name { get; }

    public bool IsConnected
    {
        get { lock (_gate) return _backend is not null; }
    }

    /// <summary>Where the backend takes reports ("/provider/v1/..." under it) and the shared secret.</summary>
    public void Connect(Uri backend, string secret)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentException.ThrowIfNullOrEmpty(secret);
        lock (_gate)
        {
            _backend = backend.AbsoluteUri.EndsWith('/') ? backend : new Uri(backend.AbsoluteUri + "/");
            _secret = Encoding.UTF8.GetBytes(secret);
        }
    }

    /// <summary>A finished rewarded video of the user.</summary>
    public Task<ProviderReportResult> ReportRewardedVideoAsync(string userId) => ReportAsync("impression", userId, 1);

    /// <summary>Minutes the user played a partner app.</summary>
    public Task<ProviderReportResult> ReportPlaytimeAsync(string userId, int minutes) => ReportAsync("playtime", userId, minutes);

    /// <summary>The outcome of the user's identity check.</summary>
    public Task<ProviderReportResult> ReportIdentityCheckAsync(string userId, bool passed) => ReportAsync("verification", userId, passed ? 1 : 0);

    /// <summary>Sends one report (a new event), tried up to three times on network or server errors.</summary>
    public async Task<ProviderReportResult> ReportAsync(string kind, string userId, long amount, string? eventId = null)
    {
        Uri? backend;
        byte[]? secret;
        lock (_gate)
        {
            backend = _backend;
            secret = _secret;
        }
        if (backend is null || secret is null)
        {
            Debug.LogWarning($"{Name}: no backend to report the {kind} to");
            return new ProviderReportResult(ProviderReportOutcome.NotConnected);
        }
        eventId ??= Guid.NewGuid().ToString("N");
        var result = new ProviderReportResult(ProviderReportOutcome.Unreachable);
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            // Signed afresh for each try: the time is part of what is signed.
            var timestamp = _clock.GetUtcNow().ToUnixTimeSeconds();
            var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["userId"] = userId, ["eventId"] = eventId, ["amount"] = amount, ["timestamp"] = timestamp });
            var signed = string.Create(CultureInfo.InvariantCulture, $"{kind}\n{userId}\n{eventId}\n{amount}\n{timestamp}");
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend, "provider/v1/" + kind))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            request.Headers.TryAddWithoutValidation(SignatureHeader, Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(signed))));
            try
            {
                using var response = await Http.SendAsync(request).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var status = (int)response.StatusCode;
                result = Read(status, text);
                if (status < 500) break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                result = new ProviderReportResult(ProviderReportOutcome.Unreachable);
            }
            if (attempt < Attempts) await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt), _clock).ConfigureAwait(false);
        }
        Debug.Log($"{Name}: {kind} report {result.Outcome}" + (result.Status is 0 or 200 ? "" : $" ({result.Status}, code {result.Code})"));
        return result;
    }

    private static ProviderReportResult Read(int status, string text)
    {
        var code = 0;
        long accepted = 0;
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.TryGetProperty("code", out var c) && c.TryGetInt32(out var n)) code = n;
            if (json.RootElement.TryGetProperty("accepted", out var a) && a.TryGetInt64(out var m)) accepted = m;
        }
        catch (JsonException)
        {
            // A body that is not ours: the status says enough.
        }
        return status switch
        {
            (int)HttpStatusCode.OK => new ProviderReportResult(ProviderReportOutcome.Recorded, status, 0, accepted),
            (int)HttpStatusCode.Conflict when code == AlreadyReportedCode => new ProviderReportResult(ProviderReportOutcome.AlreadyRecorded, status, code),
            >= 500 => new ProviderReportResult(ProviderReportOutcome.Unreachable, status, code),
            _ => new ProviderReportResult(ProviderReportOutcome.Refused, status, code),
        };
    }
}

/// <summary>The servers of the providers whose stand-ins report to the backend.</summary>
public sealed class ProviderServers
{
    /// <summary>The ad network's server: reports finished rewarded videos (for the ad stand-in to call).</summary>
    public ProviderServer AdNetwork { get; } = new("Ad network");

    /// <summary>The offerwall's server: reports playtime and identity checks.</summary>
    public ProviderServer Offerwall { get; } = new("Offerwall");

    /// <summary>Points both at the backend, each with its own shared secret.</summary>
    public void Connect(Uri backend, ProviderSecrets secrets)
    {
        ArgumentNullException.ThrowIfNull(secrets);
        AdNetwork.Connect(backend, secrets.AdNetworkSecret);
        Offerwall.Connect(backend, secrets.OfferwallSecret);
    }
}

/// <summary>
/// The secrets the providers share with the game maker's backend. The development defaults match the
/// backend's; a deployment's come from its providers, and the game never holds them.
/// </summary>
public sealed record ProviderSecrets
{
    public const string DevelopmentAdNetworkSecret = "dev-ad-network-report-signing-secret-8f3c1a9e52d7";
    public const string DevelopmentOfferwallSecret = "dev-offerwall-report-signing-secret-4b7e2d9a61c0";

    public string AdNetworkSecret { get; init; } = DevelopmentAdNetworkSecret;
    public string OfferwallSecret { get; init; } = DevelopmentOfferwallSecret;

    public override string ToString() => "ProviderSecrets { *** }";
}
