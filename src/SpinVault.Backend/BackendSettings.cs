namespace SpinVault.Backend;

/// <summary>
/// Everything the backend can be told. The values here are the development defaults: the game client
/// ships the same API key, app token and analytics values for development, and a deployment replaces
/// all of them through its settings file, environment or command line.
/// </summary>
public sealed class BackendSettings
{
    public const string DevelopmentApiKey = "3f8d2a61-5b7c-4e19-9a0d-6c2e8b41f7a5";
    public const string DevelopmentAppToken = "9c4e1f7a2b6d8e0f3a5c7b9d1e2f4a6c8b0d2e4f6a8c0b2d4e6f8a0c2e4b6d8f";
    public const string DevelopmentJwtSecret = "EMYMwfhAdzbhqIgYYvqkUJ3g2QlJ092TlC55vx-vdyRLZxUbVgX9_Q";
    public const string DevelopmentAnalyticsAuthorization =
        "U3BpblZhdWx0RGV2ZWxvcG1lbnRBbmFseXRpY3NLZXlGb3JMb2NhbFRlc3RpbmdPbmx5MDEyMzQ1Njc4OWFiY2Q=";
    public const string DevelopmentAnalyticsAppId = "spinvault-dev";
    public const string DevelopmentAdNetworkSecret = "dev-ad-network-report-signing-secret-8f3c1a9e52d7";
    public const string DevelopmentOfferwallSecret = "dev-offerwall-report-signing-secret-4b7e2d9a61c0";

    /// <summary>Expected "X-Api-Key" of every service call (UUID text).</summary>
    public string ApiKey { get; set; } = DevelopmentApiKey;

    /// <summary>Expected "X-Client-Token" of every service call (64 lower-case hex characters).</summary>
    public string AppToken { get; set; } = DevelopmentAppToken;

    /// <summary>HMAC-SHA256 key of the access tokens; at least 32 bytes of UTF-8.</summary>
    public string JwtSecret { get; set; } = DevelopmentJwtSecret;

    public string JwtIssuer { get; set; } = "spinvault-backend";

    /// <summary>How long an access token is accepted; the client renews it with its refresh token.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a refresh token may wait for its one use.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>HMAC-SHA256 key with which the ad network's servers sign their reports of rewarded videos.</summary>
    public string AdNetworkSecret { get; set; } = DevelopmentAdNetworkSecret;

    /// <summary>HMAC-SHA256 key with which the offerwall's servers sign playtime and identity-check reports.</summary>
    public string OfferwallSecret { get; set; } = DevelopmentOfferwallSecret;

    /// <summary>A provider report whose time is further than this from ours (either way) is refused as stale.</summary>
    public TimeSpan ProviderReportMaxAge { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Rewarded videos a user can be credited per UTC day; reports beyond it are refused.</summary>
    public int MaxImpressionsPerDay { get; set; } = 50;

    /// <summary>Offerwall minutes a user can be credited per UTC day; a report beyond it is cut to what is left.</summary>
    public int MaxPlaytimeMinutesPerDay { get; set; } = 600;

    /// <summary>Calls of "/auth/v1/create" and "/auth/v1/refresh" per client address and hour (0: no limit).</summary>
    public int AuthCallsPerAddressPerHour { get; set; } = 60;

    /// <summary>Money-moving calls per client address and minute (0: no limit).</summary>
    public int MoneyCallsPerAddressPerMinute { get; set; } = 300;

    /// <summary>Addresses of the load balancers whose X-Forwarded-For names the client; empty: the peer is the client.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>How long the answer to an Idempotency-Key is kept for its repeats.</summary>
    public TimeSpan IdempotencyKeyLifetime { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Expected "Authorization" value of the analytics collection endpoint (88 Base64 characters).</summary>
    public string AnalyticsAuthorization { get; set; } = DevelopmentAnalyticsAuthorization;

    /// <summary>The application id in "/live/applications/{appId}/events".</summary>
    public string AnalyticsAppId { get; set; } = DevelopmentAnalyticsAppId;

    /// <summary>Largest number of envelopes accepted in one analytics batch.</summary>
    public int AnalyticsMaxBatch { get; set; } = 500;

    /// <summary>The name of the one balance unit, sent as `currency` of every balance.</summary>
    public string CurrencyName { get; set; } = "coins";

    /// <summary>Units added to the vault by each completed rewarded video.</summary>
    public int CreditPerImpression { get; set; } = 25;

    /// <summary>Units added to the vault, once per user, by the welcome bonus.</summary>
    public int WelcomeBonusCredit { get; set; } = 500;

    /// <summary>
    /// Development only: units put into each newly registered account's wallet, so a tester can claim
    /// a prize card without earning first. 0 (the default, and what a deployment keeps): none.
    /// </summary>
    public int DevelopmentWalletCredit { get; set; }

    /// <summary>Units of pending offerwall earnings per minute of recorded playtime.</summary>
    public int CreditPerPlaytimeMinute { get; set; } = 10;

    /// <summary>Most minutes one playtime report of the offerwall may carry.</summary>
    public int MaxPlaytimeMinutesPerReport { get; set; } = 1440;

    public int PayoutProviderId { get; set; } = 1;
    public string PayoutProviderName { get; set; } = "PayPal";
    public string PayoutProviderImagePath { get; set; } = "/images/paypal.png";
    public string PayoutProviderDescription { get; set; } = "Cash out to your PayPal account.";

    /// <summary>The payout options of the one provider, in the order they are offered.</summary>
    public List<PayoutOptionSettings> PayoutOptions { get; set; } = DefaultPayoutOptions();

    /// <summary>Time a payout spends in each of "pending" and "processing" before it moves on.</summary>
    public TimeSpan PayoutStatusPace { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a PayPal login ticket stays usable.</summary>
    public TimeSpan PaypalTicketLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Backend user ids that are refused (403) on every service call, "/user/v1/time" among them.</summary>
    public List<string> BannedUserIds { get; set; } = [];

    /// <summary>
    /// The database: a PostgreSQL connection string when it holds a "Host=" keyword, otherwise the path of
    /// the SQLite file (created when missing).
    /// </summary>
    public string Database { get; set; } = "spinvault-backend.db";

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>True when <see cref="Database"/> names a PostgreSQL server.</summary>
    public bool UsesPostgres =>
        Database.Contains("Host=", StringComparison.OrdinalIgnoreCase)
        || Database.Contains("Server=", StringComparison.OrdinalIgnoreCase);

    public static List<PayoutOptionSettings> DefaultPayoutOptions() =>
    [
        new() { Id = 1, Name = "$1", Amount = 1, Units = 1000, ImagePath = "/images/cash.png" },
        new() { Id = 2, Name = "$5", Amount = 5, Units = 5000, ImagePath = "/images/cash.png" },
        new() { Id = 3, Name = "$10", Amount = 10, Units = 10000, ImagePath = "/images/cash.png" },
        new() { Id = 4, Name = "$25", Amount = 25, Units = 25000, ImagePath = "/images/cash.png" },
        new() { Id = 5, Name = "$50", Amount = 50, Units = 50000, ImagePath = "/images/cash.png" },
        new() { Id = 6, Name = "$100", Amount = 100, Units = 100000, ImagePath = "/images/cash.png" },
    ];

    /// <summary>The texts that must never reach a log.</summary>
    internal IEnumerable<string> Secrets() => [ApiKey, AppToken, JwtSecret, AnalyticsAuthorization, AdNetworkSecret, OfferwallSecret];
}

/// <summary>One payout choice of the provider.</summary>
public sealed class PayoutOptionSettings
{
    public int Id { get; set; }

    /// <summary>The option's `id.type`; "paypal" for fixed amounts.</summary>
    public string Type { get; set; } = "paypal";

    public string Name { get; set; } = "";
    public string ImagePath { get; set; } = "";

    /// <summary>Money paid out, in <see cref="Currency"/>.</summary>
    public float Amount { get; set; }

    /// <summary>Currency code of the money amount ("usd", "eur", "gbp").</summary>
    public string Currency { get; set; } = "usd";

    /// <summary>Price in wallet units.</summary>
    public int Units { get; set; }

    /// <summary>Wallet units per one unit of money; also prices a dynamic payout on this option.</summary>
    public int ExchangeRate { get; set; } = 1000;
}
