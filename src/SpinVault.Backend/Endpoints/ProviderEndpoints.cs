using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>
/// Where the providers' servers report what the player earned: the ad network a finished rewarded
/// video, the offerwall minutes played and the outcome of an identity check. Each report is signed
/// with the provider's secret (HMAC-SHA256 over kind, user, event id, amount and time, in
/// "X-Provider-Signature"), is fresh, and names an event not reported before. The game's own calls
/// credit only what these reports confirmed.
/// </summary>
internal static partial class ProviderEndpoints
{
    public const string SignatureHeader = "X-Provider-Signature";
    public const string AdNetwork = "adnetwork";
    public const string Offerwall = "offerwall";

    public static void Map(RouteGroupBuilder providers)
    {
        MapReport(providers, "/impression", Ledger.ProviderKinds.Impression, AdNetwork, s => s.AdNetworkSecret, "ReportRewardedVideo",
            "The ad network reports one finished rewarded video (amount 1); the game's impression call then credits it.");
        MapReport(providers, "/playtime", Ledger.ProviderKinds.Playtime, Offerwall, s => s.OfferwallSecret, "ReportOfferwallPlaytime",
            "The offerwall reports minutes played; they become pending offerwall rewards (cut to the daily cap).");
        MapReport(providers, "/verification", Ledger.ProviderKinds.Verification, Offerwall, s => s.OfferwallSecret, "ReportIdentityCheck",
            "The identity check's outcome (amount 1 passed, 0 failed); a payout needs it passed.");
    }

    static void MapReport(RouteGroupBuilder group, string path, string kind, string provider, Func<BackendSettings, string> secret, string name, string summary)
    {
        group.MapPost(path, async (HttpContext context, Ledger ledger, BackendSettings settings, TimeProvider time, ILogger<Ledger> log) =>
            {
                var report = await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.ProviderReport).ConfigureAwait(false);
                if (!SignatureMatches(context.Request.Headers[SignatureHeader].ToString(), secret(settings), kind, report))
                {
                    LogUnsigned(log, kind);
                    return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "missing or wrong " + SignatureHeader);
                }
                var age = Math.Abs(time.GetUtcNow().ToUnixTimeSeconds() - report.Timestamp);
                if (age > settings.ProviderReportMaxAge.TotalSeconds)
                {
                    LogStale(log, kind);
                    return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.ReportStale, "the report's timestamp is too far from the server's time");
                }
                if (!Identity.IsValid(report.UserId ?? "") || !Identity.IsValid(report.EventId ?? ""))
                {
                    throw ApiException.BadRequest("userId and eventId must be 1 to 128 visible ASCII characters");
                }
                var amountOk = kind switch
                {
                    Ledger.ProviderKinds.Impression => report.Amount == 1,
                    Ledger.ProviderKinds.Playtime => report.Amount >= 1 && report.Amount <= settings.MaxPlaytimeMinutesPerReport,
                    _ => report.Amount is 0 or 1,
                };
                if (!amountOk)
                {
                    throw ApiException.BadRequest(kind switch
                    {
                        Ledger.ProviderKinds.Impression => "amount must be 1 (one rewarded video)",
                        Ledger.ProviderKinds.Playtime => $"amount must be a whole number of minutes from 1 to {settings.MaxPlaytimeMinutesPerReport}",
                        _ => "amount must be 1 (passed) or 0 (failed)",
                    });
                }
                var answer = await ledger.RecordReportAsync(provider, kind, report, context.RequestAborted).ConfigureAwait(false);
                LogReport(log, kind, report.UserId!, answer.Accepted);
                return Respond.Json(answer, BackendJsonContext.Default.ProviderReportAnswer);
            })
            .WithName(name)
            .WithSummary(summary)
            .Accepts<ProviderReport>("application/json")
            .Produces<ProviderReportAnswer>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status401Unauthorized)
            .Produces<ErrorBody>(StatusCodes.Status404NotFound)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge);
    }

    /// <summary>The text a provider signs: kind, user, event id, amount and time, one per line.</summary>
    public static string SignedText(string kind, ProviderReport report) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind}\n{report.UserId}\n{report.EventId}\n{report.Amount}\n{report.Timestamp}");

    static bool SignatureMatches(string given, string secret, string kind, ProviderReport report)
    {
        if (given.Length != 64 || !given.All(char.IsAsciiHexDigit))
        {
            return false;
        }
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(SignedText(kind, report)));
        return CryptographicOperations.FixedTimeEquals(Convert.FromHexString(given), expected);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a {Kind} report: missing or wrong signature")]
    static partial void LogUnsigned(ILogger logger, string kind);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a {Kind} report: stale timestamp")]
    static partial void LogStale(ILogger logger, string kind);

    [LoggerMessage(Level = LogLevel.Information, Message = "Provider report {Kind} for {UserId}: {Accepted} accepted")]
    static partial void LogReport(ILogger logger, string kind, string userId, long accepted);
}
