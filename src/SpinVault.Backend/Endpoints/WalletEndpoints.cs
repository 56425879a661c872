using System.Data.Common;
using System.Text.Json.Serialization.Metadata;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>The wallet service: balances, the vault-to-wallet transfer, credits and pending offerwall rewards.</summary>
internal static class WalletEndpoints
{
    public static void Map(RouteGroupBuilder root)
    {
        root.MapGet("/wallet/v1/wallet/balance", (HttpContext context, Ledger ledger) => BalanceAsync(context, ledger, Ledger.Wallet))
            .WithName("GetWalletBalance").Produces<Balance>();

        root.MapGet("/wallet/v1/vault/balance", (HttpContext context, Ledger ledger) => BalanceAsync(context, ledger, Ledger.Vault))
            .WithName("GetVaultBalance").Produces<Balance>();

        root.MapPost("/wallet/v1/vault/transfer", async Task<IResult> (HttpContext context, Ledger ledger, Idempotency once, BackendSettings settings) =>
            {
                var bytes = await JsonBody.ReadBytesAsync(context, settings.MaxBodyBytes).ConfigureAwait(false);
                var request = JsonBody.Parse(bytes, BackendJsonContext.Default.VaultTransferRequest, allowEmpty: false);
                var value = request.Value ?? throw ApiException.BadRequest("value is required");
                if (value.Amount <= 0)
                {
                    throw ApiException.BadRequest("value.amount must be a positive whole number");
                }
                if (!string.IsNullOrEmpty(value.Currency) && !string.Equals(value.Currency, settings.CurrencyName, StringComparison.OrdinalIgnoreCase))
                {
                    throw ApiException.BadRequest($"value.currency must be \"{settings.CurrencyName}\"");
                }
                if (request.Reason is { Length: > 64 })
                {
                    throw ApiException.BadRequest("reason is longer than 64 characters");
                }
                var userId = ClientAuth.UserId(context);
                return await once.RunAsync(context, userId, Idempotency.RequireKey(context), bytes, async (c, tx) =>
                    Idempotency.Ok(await ledger.TransferAsync(c, tx, userId, value.Amount).ConfigureAwait(false), BackendJsonContext.Default.VaultTransferResponse)).ConfigureAwait(false);
            })
            .MoneyMoving()
            .WithName("TransferVaultToWallet")
            .WithSummary("Moves exactly value.amount from the vault to the wallet, or nothing (409, code 121).")
            .Accepts<VaultTransferRequest>("application/json")
            .Produces<VaultTransferResponse>();

        root.MapPost("/reward/v1/impression", (HttpContext context, Ledger ledger, Idempotency once, BackendSettings settings) =>
                BookWithoutBodyAsync(context, once, settings, ledger.BookImpressionsAsync, BackendJsonContext.Default.Balance))
            .MoneyMoving()
            .WithName("PostImpression")
            .WithSummary("Credits the rewarded videos the ad network reported and that are not credited yet; answers the new vault balance (409, code 130, when none was reported).")
            .Produces<Balance>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge);

        root.MapPost("/reward/v1/welcome-bonus", (HttpContext context, Ledger ledger, Idempotency once, BackendSettings settings) =>
                BookWithoutBodyAsync(context, once, settings, ledger.GrantWelcomeBonusAsync, BackendJsonContext.Default.EmptyResponse))
            .MoneyMoving()
            .WithName("ConsumeWelcomeBonus")
            .WithSummary("Credits the welcome bonus to the vault once per user; afterwards 409 with code 120.")
            .Produces<EmptyResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge);

        root.MapGet("/wallet/v1/aggregate/last-seen/adjoePlaytime", async (HttpContext context, Ledger ledger) =>
            {
                // Read by hand (not bound) so that the header check comes before any complaint about the query.
                var acknowledge = string.Equals(context.Request.Query["acknowledge"].ToString(), "true", StringComparison.OrdinalIgnoreCase);
                var pending = await ledger.ReadPendingAsync(ClientAuth.UserId(context), acknowledge, context.RequestAborted).ConfigureAwait(false);
                return Respond.Json(pending, BackendJsonContext.Default.PendingRewardsEntry);
            })
            .WithName("GetPendingOfferwallRewards")
            .WithSummary("The pending playtime rewards (amount 0 when none); acknowledge=true sets them aside for the consume call.")
            .Produces<PendingRewardsEntry>();

        root.MapGet("/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime", async Task<IResult> (HttpContext context, Ledger ledger, Idempotency once) =>
            {
                var userId = ClientAuth.UserId(context);
                return await once.RunAsync(context, userId, Idempotency.RequireKey(context), [], async (c, tx) =>
                    Idempotency.Ok(await ledger.ConsumePendingAsync(c, tx, userId).ConfigureAwait(false), BackendJsonContext.Default.EmptyResponse)).ConfigureAwait(false);
            })
            .MoneyMoving()
            .WithName("ConsumeOfferwallRewards")
            .WithSummary("Credits the acknowledged pending rewards to the vault, once; 409 with code 125 when there are none.")
            .Produces<EmptyResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict);

        root.MapGet("/wallet/v1/wallet/entries", async (HttpContext context, Ledger ledger) =>
            {
                var entries = await ledger.ListWalletEntriesAsync(ClientAuth.UserId(context), context.RequestAborted).ConfigureAwait(false);
                return Respond.Json(entries, BackendJsonContext.Default.ListWalletEntry);
            })
            .WithName("GetWalletEntries")
            .WithSummary("The wallet's bookings, oldest first (the latest 500); payouts carry extra.")
            .Produces<List<WalletEntry>>();
    }

    /// <summary>A money call whose body is {} (or empty): booked once per Idempotency-Key.</summary>
    static async Task<IResult> BookWithoutBodyAsync<T>(HttpContext context, Idempotency once, BackendSettings settings,
        Func<DbConnection, DbTransaction, string, Task<T>> booking, JsonTypeInfo<T> answer)
    {
        var bytes = await JsonBody.ReadBytesAsync(context, settings.MaxBodyBytes).ConfigureAwait(false);
        JsonBody.Parse(bytes, BackendJsonContext.Default.EmptyResponse, allowEmpty: true);
        var userId = ClientAuth.UserId(context);
        return await once.RunAsync(context, userId, Idempotency.RequireKey(context), bytes, async (c, tx) =>
            Idempotency.Ok(await booking(c, tx, userId).ConfigureAwait(false), answer)).ConfigureAwait(false);
    }

    static async Task<IResult> BalanceAsync(HttpContext context, Ledger ledger, string account)
    {
        var balance = await ledger.GetBalanceAsync(ClientAuth.UserId(context), account, context.RequestAborted).ConfigureAwait(false);
        return Respond.Json(balance, BackendJsonContext.Default.Balance);
    }
}

internal static class MoneyEndpoints
{
    /// <summary>
    /// Marks a call that moves money: rate-limited per client address, needs an Idempotency-Key, and
    /// can answer a bad body (400), a refusal (409) and a body that is too large (413).
    /// </summary>
    public static RouteHandlerBuilder MoneyMoving(this RouteHandlerBuilder builder) =>
        builder.RequireRateLimiting(RateLimits.Money).WithMetadata(new MoneyMovingMarker())
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge);
}

/// <summary>Metadata of the money-moving calls (the API document declares their Idempotency-Key).</summary>
internal sealed class MoneyMovingMarker;
