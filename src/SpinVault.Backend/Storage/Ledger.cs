using System.Data.Common;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;

namespace SpinVault.Backend.Storage;

/// <summary>
/// The money: a vault and a wallet per user, each a row whose amount is kept equal to the sum of that
/// account's entries. Every change writes its entries and moves the balance in the same transaction;
/// a debit is a conditional UPDATE, so it either finds the money and takes it or changes nothing.
/// </summary>
internal sealed class Ledger(Database db, BackendSettings settings, TimeProvider time)
{
    public const string Vault = "vault";
    public const string Wallet = "wallet";

    public const string PlaytimeType = "adjoePlaytime";

    public static class Status
    {
        public const string Pending = "pending";
        public const string Processing = "processing";
        public const string Completed = "completed";
    }

    Balance ToBalance(long amount) => new((int)amount, settings.CurrencyName);

    public Task<Balance> GetBalanceAsync(string userId, string account, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var amount = await c.LongAsync(null, "SELECT amount FROM balances WHERE user_id = @u AND account = @a", ("u", userId), ("a", account)).ConfigureAwait(false);
            return ToBalance(amount ?? 0);
        }, ct);

    public Task<Balance> CreditImpressionAsync(string userId, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var vault = await CreditAsync(c, tx, userId, Vault, "impression", settings.CreditPerImpression, null, time.NowMs()).ConfigureAwait(false);
            return ToBalance(vault);
        }, ct);

    public Task<bool> GrantWelcomeBonusAsync(string userId, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            var marked = await c.ExecuteAsync(tx, "UPDATE users SET welcome_bonus_at = @t WHERE id = @u AND welcome_bonus_at IS NULL", ("t", now), ("u", userId)).ConfigureAwait(false);
            if (marked == 0)
            {
                return false;
            }
            await CreditAsync(c, tx, userId, Vault, "welcomeBonus", settings.WelcomeBonusCredit, null, now).ConfigureAwait(false);
            return true;
        }, ct);

    public Task<VaultTransferResponse> TransferAsync(string userId, int amount, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            var vault = await DebitAsync(c, tx, userId, Vault, "transfer", amount, null, now).ConfigureAwait(false)
                ?? throw ApiException.Conflict(ErrorCodes.VaultTooLow, "the vault holds less than the requested amount");
            var wallet = await CreditAsync(c, tx, userId, Wallet, "transfer", amount, null, now).ConfigureAwait(false);
            return new VaultTransferResponse(ToBalance(vault), ToBalance(wallet));
        }, ct);

    /// <summary>Debits the wallet and records a payout in "pending"; answers the payout id.</summary>
    public Task<string> RequestPayoutAsync(string userId, int providerId, PayoutOptionSettings option, int units, float amount, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            // No row lock: linking only ever goes one way, and a lock on the user row would collide
            // with the key-share locks that every entry insert takes on it.
            var linked = await c.ListAsync(tx, "SELECT paypal_linked_at, paypal_email FROM users WHERE id = @u",
                r => (Linked: r.NullableLong(0), Email: r.NullableString(1)), ("u", userId)).ConfigureAwait(false);
            if (linked.Count == 0 || linked[0].Linked is null)
            {
                throw ApiException.Conflict(ErrorCodes.PaypalNotLinked, "link a PayPal account first");
            }
            var payoutId = Guid.CreateVersion7().ToString();
            await c.ExecuteAsync(tx, """
                INSERT INTO payouts (id, user_id, provider_id, option_id, option_type, units, amount, currency, status, email, created_at, updated_at)
                VALUES (@id, @u, @p, @o, @ot, @units, @amount, @cur, @st, @email, @t, @t)
                """,
                ("id", payoutId), ("u", userId), ("p", providerId), ("o", option.Id), ("ot", option.Type), ("units", (long)units),
                ("amount", (double)amount), ("cur", option.Currency), ("st", Status.Pending), ("email", linked[0].Email), ("t", now)).ConfigureAwait(false);
            _ = await DebitAsync(c, tx, userId, Wallet, "payout", units, payoutId, now).ConfigureAwait(false)
                ?? throw ApiException.Conflict(ErrorCodes.WalletTooLow, "the wallet holds less than the payout costs");
            return payoutId;
        }, ct);

    public Task<List<PayoutStatus>> ListPayoutsAsync(string userId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var list = await c.ListAsync(null, """
                SELECT id, option_id, provider_id, option_type, status, created_at FROM payouts
                WHERE user_id = @u ORDER BY created_at DESC, id DESC LIMIT 500
                """,
                r => new PayoutStatus(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetString(4), Clock.Iso(r.GetInt64(5))),
                ("u", userId)).ConfigureAwait(false);
            list.Reverse();
            return list;
        }, ct);

    public Task<List<WalletEntry>> ListWalletEntriesAsync(string userId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var list = await c.ListAsync(null, """
                SELECT e.type, e.amount, e.created_at, p.id, p.provider_id, p.option_id, p.status, p.amount
                FROM entries e LEFT JOIN payouts p ON p.id = e.payout_id
                WHERE e.user_id = @u AND e.account = @a ORDER BY e.id DESC LIMIT 500
                """,
                r => new WalletEntry(
                    r.GetString(0),
                    ToBalance(r.GetInt64(1)),
                    r.IsDBNull(3) ? null : new WalletEntryExtra(r.GetInt32(4), r.GetInt32(5), r.GetString(6), (float)r.GetDouble(7)),
                    Clock.Iso(r.GetInt64(2))),
                ("u", userId), ("a", Wallet)).ConfigureAwait(false);
            list.Reverse();
            return list;
        }, ct);

    /// <summary>Moves payouts on by one status once they have spent the pace in their current one.</summary>
    public Task<int> AdvancePayoutsAsync(CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            var cutoff = now - (long)settings.PayoutStatusPace.TotalMilliseconds;
            var moved = await c.ExecuteAsync(tx, "UPDATE payouts SET status = @to, updated_at = @t WHERE status = @from AND updated_at <= @cut",
                ("to", Status.Completed), ("t", now), ("from", Status.Processing), ("cut", cutoff)).ConfigureAwait(false);
            moved += await c.ExecuteAsync(tx, "UPDATE payouts SET status = @to, updated_at = @t WHERE status = @from AND updated_at <= @cut",
                ("to", Status.Processing), ("t", now), ("from", Status.Pending), ("cut", cutoff)).ConfigureAwait(false);
            return moved;
        }, ct);

    /// <summary>Adds playtime to the open pending entry; answers the pending rewards as they now stand.</summary>
    public Task<PendingRewardsEntry> RecordPlaytimeAsync(string userId, int minutes, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            var amount = (long)minutes * settings.CreditPerPlaytimeMinute;
            await c.ExecuteAsync(tx, """
                INSERT INTO pending_rewards (user_id, type, state, start_at, end_at, amount) VALUES (@u, @ty, 'open', @s, @t, @a)
                ON CONFLICT (user_id, type, state) DO UPDATE SET amount = pending_rewards.amount + excluded.amount, end_at = excluded.end_at
                """,
                ("u", userId), ("ty", PlaytimeType), ("s", now - (minutes * 60_000L)), ("t", now), ("a", amount)).ConfigureAwait(false);
            return await PendingViewAsync(c, tx, userId, now).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// The pending playtime rewards. Acknowledging freezes what the client is shown: the open entry is
    /// folded into the seen one, which is what a later consume credits, so playtime recorded between the
    /// read and the consume is neither lost nor paid before the client has seen it.
    /// </summary>
    public Task<PendingRewardsEntry> ReadPendingAsync(string userId, bool acknowledge, CancellationToken ct)
    {
        if (!acknowledge)
        {
            return db.ReadAsync(c => PendingViewAsync(c, null, userId, time.NowMs()), ct);
        }
        return db.WriteAsync(async (c, tx) =>
        {
            var open = await c.ListAsync(tx, "SELECT start_at, end_at, amount FROM pending_rewards WHERE user_id = @u AND type = @ty AND state = 'open'" + db.ForUpdate,
                r => (Start: r.GetInt64(0), End: r.GetInt64(1), Amount: r.GetInt64(2)), ("u", userId), ("ty", PlaytimeType)).ConfigureAwait(false);
            if (open.Count == 1)
            {
                await c.ExecuteAsync(tx, """
                    INSERT INTO pending_rewards (user_id, type, state, start_at, end_at, amount) VALUES (@u, @ty, 'seen', @s, @e, @a)
                    ON CONFLICT (user_id, type, state) DO UPDATE SET amount = pending_rewards.amount + excluded.amount, end_at = excluded.end_at
                    """,
                    ("u", userId), ("ty", PlaytimeType), ("s", open[0].Start), ("e", open[0].End), ("a", open[0].Amount)).ConfigureAwait(false);
                await c.ExecuteAsync(tx, "DELETE FROM pending_rewards WHERE user_id = @u AND type = @ty AND state = 'open'", ("u", userId), ("ty", PlaytimeType)).ConfigureAwait(false);
            }
            return await PendingViewAsync(c, tx, userId, time.NowMs()).ConfigureAwait(false);
        }, ct);
    }

    /// <summary>Credits the acknowledged pending rewards to the vault, once.</summary>
    public Task<long> ConsumePendingAsync(string userId, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var amount = await c.LongAsync(tx, "DELETE FROM pending_rewards WHERE user_id = @u AND type = @ty AND state = 'seen' RETURNING amount",
                ("u", userId), ("ty", PlaytimeType)).ConfigureAwait(false)
                ?? throw ApiException.Conflict(ErrorCodes.NothingToConsume, "no acknowledged pending rewards to consume");
            if (amount > int.MaxValue)
            {
                throw ApiException.Conflict(ErrorCodes.BalanceLimit, "the pending amount is larger than a balance can hold");
            }
            if (amount > 0)
            {
                await CreditAsync(c, tx, userId, Vault, PlaytimeType, (int)amount, null, time.NowMs()).ConfigureAwait(false);
            }
            return amount;
        }, ct);

    async Task<PendingRewardsEntry> PendingViewAsync(DbConnection c, DbTransaction? tx, string userId, long now)
    {
        var rows = await c.ListAsync(tx, "SELECT start_at, end_at, amount FROM pending_rewards WHERE user_id = @u AND type = @ty",
            r => (Start: r.GetInt64(0), End: r.GetInt64(1), Amount: r.GetInt64(2)), ("u", userId), ("ty", PlaytimeType)).ConfigureAwait(false);
        var start = rows.Count == 0 ? now : rows.Min(r => r.Start);
        var end = rows.Count == 0 ? now : rows.Max(r => r.End);
        var amount = rows.Sum(r => r.Amount);
        return new PendingRewardsEntry(PlaytimeType, new PendingTimeRange(Clock.Iso(start), Clock.Iso(end)), new PendingValue(amount, settings.CurrencyName));
    }

    static async Task<long> CreditAsync(DbConnection c, DbTransaction tx, string userId, string account, string type, int amount, string? payoutId, long now)
    {
        var balance = await c.LongAsync(tx, "UPDATE balances SET amount = amount + @a WHERE user_id = @u AND account = @acc AND amount <= @lim RETURNING amount",
            ("a", (long)amount), ("u", userId), ("acc", account), ("lim", int.MaxValue - (long)amount)).ConfigureAwait(false)
            ?? throw ApiException.Conflict(ErrorCodes.BalanceLimit, $"the {account} cannot hold more");
        await InsertEntryAsync(c, tx, userId, account, type, amount, payoutId, now).ConfigureAwait(false);
        return balance;
    }

    /// <summary>Takes the amount when the account holds it; null (and nothing changed) otherwise.</summary>
    static async Task<long?> DebitAsync(DbConnection c, DbTransaction tx, string userId, string account, string type, int amount, string? payoutId, long now)
    {
        var balance = await c.LongAsync(tx, "UPDATE balances SET amount = amount - @a WHERE user_id = @u AND account = @acc AND amount >= @a RETURNING amount",
            ("a", (long)amount), ("u", userId), ("acc", account)).ConfigureAwait(false);
        if (balance is not null)
        {
            await InsertEntryAsync(c, tx, userId, account, type, -(long)amount, payoutId, now).ConfigureAwait(false);
        }
        return balance;
    }

    static Task<int> InsertEntryAsync(DbConnection c, DbTransaction tx, string userId, string account, string type, long amount, string? payoutId, long now) =>
        c.ExecuteAsync(tx, "INSERT INTO entries (user_id, account, type, amount, payout_id, created_at) VALUES (@u, @acc, @ty, @a, @p, @t)",
            ("u", userId), ("acc", account), ("ty", type), ("a", amount), ("p", payoutId), ("t", now));
}
