/*
 * Defines the JSON shapes that the backend reads and writes. BackendJsonContext lists the root
 * types, and nested records such as PayoutOption are reached through them. The explicit key names
 * separate the wire from the C# names: a property can be renamed freely, but changing a key breaks
 * clients. A member missing from a request does not fail parsing; it arrives as null or 0, so
 * handlers have to check what they need.
 */
using System.Text.Json.Serialization;

namespace SpinVault.Backend.Messages;

// The wire records of the game's backend API. Keys are spelled exactly as the client's records name
// their fields; nothing here relies on a naming policy.

public sealed record ErrorBody(
    [property: JsonPropertyName("err")] string Err,
    [property: JsonPropertyName("code")] int Code);

/// <summary>
/// Serializes as {}, so a call with nothing to report still answers with a JSON object.
/// </summary>
public sealed record EmptyResponse;

/// <summary>
/// Plain text with no converter, so the code that fills it decides the format.
/// </summary>
public sealed record TimeResponse([property: JsonPropertyName("time")] string Time);

/// <summary>
/// Used in requests and answers alike. Amount is a whole number: 1.5 or a quoted "5" in a request
/// fails to parse and is refused as a bad body.
/// </summary>
public sealed record Balance(
    [property: JsonPropertyName("amount")] int Amount,
    [property: JsonPropertyName("currency")] string? Currency);

/// <summary>
/// The body {} parses to a null Reason and a null Value, and a Value without an amount has Amount
/// 0; check both before moving money.
/// </summary>
public sealed record VaultTransferRequest(
    [property: JsonPropertyName("reason")] string? Reason,
    [property: JsonPropertyName("value")] Balance? Value);

public sealed record VaultTransferResponse(
    [property: JsonPropertyName("vaultBalance")] Balance VaultBalance,
    [property: JsonPropertyName("walletBalance")] Balance WalletBalance);

public sealed record PendingTimeRange(
    [property: JsonPropertyName("start")] string Start,
    [property: JsonPropertyName("end")] string End);

/// <summary>
/// Amount is a float here but an int in Balance. A float holds whole numbers exactly only up to
/// 16,777,216; 16,777,217 would turn into 16,777,216.
/// </summary>
public sealed record PendingValue(
    [property: JsonPropertyName("amount")] float Amount,
    [property: JsonPropertyName("currency")] string Currency);

public sealed record PendingRewardsEntry(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("timeRange")] PendingTimeRange TimeRange,
    [property: JsonPropertyName("value")] PendingValue Value);

/// <summary>
/// A provider's server-to-server report: a finished rewarded video (amount 1), offerwall minutes, or an
/// identity check (amount 1 passed, 0 failed). Signed with the provider's secret over kind, user, event
/// id, amount and time (Unix seconds).
/// </summary>
public sealed record ProviderReport(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("eventId")] string EventId,
    [property: JsonPropertyName("amount")] long Amount,
    [property: JsonPropertyName("timestamp")] long Timestamp);

/// <summary>What a provider report was credited with (playtime may be cut by the daily cap).</summary>
public sealed record ProviderReportAnswer(
    [property: JsonPropertyName("eventId")] string EventId,
    [property: JsonPropertyName("accepted")] long Accepted);

/// <summary>
/// Records compare by value, so two ids with the same Type and Id are equal. An omitted id reads as
/// 0 and cannot be told from a sent 0.
/// </summary>
public sealed record PayoutId(
    [property: JsonPropertyName("type")] string? Type,
    [property: JsonPropertyName("id")] int Id);

public sealed record PayoutValue(
    [property: JsonPropertyName("amount")] float Amount,
    [property: JsonPropertyName("currency")] string Currency);

public sealed record PayoutExchange(
    [property: JsonPropertyName("rate")] int Rate,
    [property: JsonPropertyName("currency")] string Currency);

/// <summary>
/// Id is the nested type-and-number pair that a payout request sends back as its option, unlike the
/// plain number that identifies a PayoutProvider.
/// </summary>
public sealed record PayoutOption(
    [property: JsonPropertyName("id")] PayoutId Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("imagePath")] string ImagePath,
    [property: JsonPropertyName("payout")] PayoutValue Payout,
    [property: JsonPropertyName("units")] int Units,
    [property: JsonPropertyName("exchange")] PayoutExchange Exchange);

/// <summary>
/// Options is written in list order. Record equality compares this list by reference, so two
/// providers with equal contents in separate lists are not equal.
/// </summary>
public sealed record PayoutProvider(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("imagePath")] string ImagePath,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("options")] IReadOnlyList<PayoutOption> Options);

public sealed record RequestPayout([property: JsonPropertyName("option")] PayoutId? Option);

/// <summary>
/// An omitted amount arrives as 0, the same as an explicit 0, and Option may be null.
/// </summary>
public sealed record RequestDynamicPayout(
    [property: JsonPropertyName("option")] PayoutId? Option,
    [property: JsonPropertyName("amount")] float Amount);

/// <summary>
/// Carries the option as separate numbers, not as a nested PayoutId.
/// </summary>
public sealed record PayoutStatus(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("optionId")] int OptionId,
    [property: JsonPropertyName("categoryId")] int CategoryId,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("createdAt")] string CreatedAt);

public sealed record WalletEntryExtra(
    [property: JsonPropertyName("categoryId")] int CategoryId,
    [property: JsonPropertyName("optionId")] int OptionId,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("amount")] float Amount);

/// <summary>
/// A null Extra is left out of the JSON altogether, not written as null. The creation time's key is
/// created_at here but createdAt in PayoutStatus, so the two are not interchangeable.
/// </summary>
public sealed record WalletEntry(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("value")] Balance Value,
    [property: JsonPropertyName("extra"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] WalletEntryExtra? Extra,
    [property: JsonPropertyName("created_at")] string CreatedAt);

public sealed record AuthUserResponse(
    [property: JsonPropertyName("accessToken")] string AccessToken,
    [property: JsonPropertyName("refreshToken")] string RefreshToken);

/// <summary>What a JSON client reads from a PayPal login page.</summary>
public sealed record PaypalLoginInfo(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("expiresAt")] string ExpiresAt);

public sealed record PaypalFinishedInfo([property: JsonPropertyName("status")] string Status);

public sealed record EventResult([property: JsonPropertyName("Result")] string Result);

/// <summary>
/// These keys and the one in EventResult begin with a capital, and JSON keys are case-sensitive by
/// default, so keep the spelling.
/// </summary>
public sealed record PostEventsResult(
    [property: JsonPropertyName("Total")] int Total,
    [property: JsonPropertyName("FailedTotalCount")] int FailedTotalCount,
    [property: JsonPropertyName("Events")] IReadOnlyList<EventResult> Events);

public sealed record HealthResponse(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("database")] string Database);
