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

        root.MapPost("/wallet/v1/vault/transfer", async (HttpContext context, Ledger ledger, BackendSettings settings) =>
            {
                var request = await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.VaultTransferRequest).ConfigureAwait(false);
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
                var result = await ledger.TransferAsync(ClientAuth.UserId(context), value.Amount, context.RequestAborted).ConfigureAwait(false);
                return Respond.Json(result, BackendJsonContext.Default.VaultTransferResponse);
            })
            .WithName("TransferVaultToWallet")
            .WithSummary("Moves exactly value.amount from the vault to the wallet, or nothing (409, code 121).")
            .Accepts<VaultTransferRequest>("application/json")
            .Produces<VaultTransferResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict);

        root.MapPost("/reward/v1/impression", async (HttpContext context, Ledger ledger, BackendSettings settings) =>
            {
                await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.EmptyResponse, allowEmpty: true).ConfigureAwait(false);
                var vault = await ledger.CreditImpressionAsync(ClientAuth.UserId(context), context.RequestAborted).ConfigureAwait(false);
                return Respond.Json(vault, BackendJsonContext.Default.Balance);
            })
            .WithName("PostImpression")
            .WithSummary("Credits one completed rewarded video to the vault; answers the new vault balance.")
            .Produces<Balance>();

        root.MapPost("/reward/v1/welcome-bonus", async (HttpContext context, Ledger ledger, BackendSettings settings) =>
            {
                await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.EmptyResponse, allowEmpty: true).ConfigureAwait(false);
                return await ledger.GrantWelcomeBonusAsync(ClientAuth.UserId(context), context.RequestAborted).ConfigureAwait(false)
                    ? Respond.Empty()
                    : Respond.Error(StatusCodes.Status409Conflict, ErrorCodes.WelcomeBonusAlreadyGranted, "the welcome bonus was already granted");
            })
            .WithName("ConsumeWelcomeBonus")
            .WithSummary("Credits the welcome bonus to the vault once per user; afterwards 409 with code 120.")
            .Produces<EmptyResponse>()
            .Produces<ErrorBody>(StatusCodes.Status409Conflict);

        root.MapPost("/wallet/v1/aggregate/adjoePlaytime", async (HttpContext context, Ledger ledger, BackendSettings settings) =>
            {
                var report = await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.PlaytimeReport).ConfigureAwait(false);
                if (report.Minutes <= 0 || report.Minutes > settings.MaxPlaytimeMinutesPerReport)
                {
                    throw ApiException.BadRequest($"minutes must be a whole number from 1 to {settings.MaxPlaytimeMinutesPerReport}");
                }
                var pending = await ledger.RecordPlaytimeAsync(ClientAuth.UserId(context), report.Minutes, context.RequestAborted).ConfigureAwait(false);
                return Respond.Json(pending, BackendJsonContext.Default.PendingRewardsEntry);
            })
            .WithName("RecordOfferwallPlaytime")
            .WithSummary("Offerwall playtime: adds minutes x the per-minute credit to the pending \"adjoePlaytime\" rewards.")
            .Accepts<PlaytimeReport>("application/json")
            .Produces<PendingRewardsEntry>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest);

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

        root.MapGet("/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime", async (HttpContext context, Ledger ledger) =>
            {
                await ledger.ConsumePendingAsync(ClientAuth.UserId(context), context.RequestAborted).ConfigureAwait(false);
                return Respond.Empty();
            })
            .WithName("ConsumeOfferwallRewards")
            .WithSummary("Credits the acknowledged pending rewards to the vault, once; 409 with code 125 when there are none.")
            .Produces<EmptyResponse>()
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

    static async Task<IResult> BalanceAsync(HttpContext context, Ledger ledger, string account)
    {
        var balance = await ledger.GetBalanceAsync(ClientAuth.UserId(context), account, context.RequestAborted).ConfigureAwait(false);
        return Respond.Json(balance, BackendJsonContext.Default.Balance);
    }
}
