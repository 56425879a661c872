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

    /// <summary>What the providers' servers report.</summary>
    public static class ProviderKinds
    {
        public const string Impression = "impression";
        public const string Playtime = "playtime";
        public const string Verification = "verification";
    }

    Balance ToBalance(long amount) => new((int)amount, settings.CurrencyName);

    public Task<Balance> GetBalanceAsync(string userId, string account, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var amount = await c.LongAsync(null, "SELECT amount FROM balances WHERE user_id = @u AND account = @a", ("u", userId), ("a", account)).ConfigureAwait(false);
            return ToBalance(amount ?? 0);
        }, ct);

    /// <summary>
    /// Credits every rewarded video that the ad network reported and that is not credited yet; a call
    /// with nothing reported is refused (409, code 130) and credits nothing. Answers the vault.
    /// </summary>
    public async Task<Balance> BookImpressionsAsync(DbConnection c, DbTransaction tx, string userId)
    {
        var now = time.NowMs();
        var booked = await c.ListAsync(tx, $"""
            UPDATE provider_events SET booked_at = @t
            WHERE user_id = @u AND kind = '{ProviderKinds.Impression}' AND booked_at IS NULL RETURNING amount
            """, r => r.GetInt64(0), ("t", now), ("u", userId)).ConfigureAwait(false);
        if (booked.Count == 0)
        {
            throw ApiException.Conflict(ErrorCodes.NoConfirmedImpression, "no rewarded video reported by the ad network waits to be credited");
        }
        var credit = booked.Sum() * settings.CreditPerImpression;
        if (credit > int.MaxValue)
        {
            throw ApiException.Conflict(ErrorCodes.BalanceLimit, "the vault cannot hold more");
        }
        return ToBalance(await CreditAsync(c, tx, userId, Vault, "impression", (int)credit, null, now).ConfigureAwait(false));
    }

    /// <summary>The welcome bonus into the vault, once per user (409, code 120 afterwards).</summary>
    public async Task<EmptyResponse> GrantWelcomeBonusAsync(DbConnection c, DbTransaction tx, string userId)
    {
        var now = time.NowMs();
        var marked = await c.ExecuteAsync(tx, "UPDATE users SET welcome_bonus_at = @t WHERE id = @u AND welcome_bonus_at IS NULL", ("t", now), ("u", userId)).ConfigureAwait(false);
        if (marked == 0)
        {
            throw ApiException.Conflict(ErrorCodes.WelcomeBonusAlreadyGranted, "the welcome bonus was already granted");
        }
        await CreditAsync(c, tx, userId, Vault, "welcomeBonus", settings.WelcomeBonusCredit, null, now).ConfigureAwait(false);
        return new EmptyResponse();
    }

    public async Task<VaultTransferResponse> TransferAsync(DbConnection c, DbTransaction tx, string userId, int amount)
    {
        var now = time.NowMs();
        if (db.Kind == PostgresDatabase.KindName)
        {
            return await TransferInOneStatementAsync(c, tx, userId, amount, now).ConfigureAwait(false);
        }
        var vault = await DebitAsync(c, tx, userId, Vault, "transfer", amount, null, now).ConfigureAwait(false)
            ?? throw ApiException.Conflict(ErrorCodes.VaultTooLow, "the vault holds less than the requested amount");
        var wallet = await CreditAsync(c, tx, userId, Wallet, "transfer", amount, null, now).ConfigureAwait(false);
        return new VaultTransferResponse(ToBalance(vault), ToBalance(wallet));
    }

    /// <summary>
    /// The same transfer as one statement, for PostgreSQL, where each statement is a round trip to
    /// the server: both balance changes and both entries happen, or (the vault too low, the wallet
    /// full) the debit alone is undone with the transaction.
    /// </summary>
    async Task<VaultTransferResponse> TransferInOneStatementAsync(DbConnection c, DbTransaction tx, string userId, int amount, long now)
    {
        var rows = await c.ListAsync(tx, """
            WITH d AS (UPDATE balances SET amount = amount - @a WHERE user_id = @u AND account = 'vault' AND amount >= @a RETURNING amount),
            w AS (UPDATE balances SET amount = amount + @a WHERE user_id = @u AND account = 'wallet' AND amount <= @lim AND EXISTS (SELECT 1 FROM d) RETURNING amount),
            e AS (INSERT INTO entries (user_id, account, type, amount, payout_id, created_at)
                SELECT @u, 'vault', 'transfer', -@a, NULL::text, @t FROM d, w
                UNION ALL SELECT @u, 'wallet', 'transfer', @a, NULL::text, @t FROM d, w)
            SELECT (SELECT amount FROM d), (SELECT amount FROM w)
            """,
            r => (Vault: r.NullableLong(0), Wallet: r.NullableLong(1)),
            ("a", (long)amount), ("u", userId), ("lim", int.MaxValue - (long)amount), ("t", now)).ConfigureAwait(false);
        var (vault, wallet) = rows[0];
        if (vault is null)
        {
            throw ApiException.Conflict(ErrorCodes.VaultTooLow, "the vault holds less than the requested amount");
        }
        if (wallet is null)
        {
            throw ApiException.Conflict(ErrorCodes.BalanceLimit, "the wallet cannot hold more");
        }
        return new VaultTransferResponse(ToBalance(vault.Value), ToBalance(wallet.Value));
    }

    /// <summary>
    /// Debits the wallet and records a payout in "pending"; answers the payout id. Needs a linked PayPal
    /// (code 124) and the identity check passed since that PayPal was linked (code 131).
    /// </summary>
    public async Task<string> RequestPayoutAsync(DbConnection c, DbTransaction tx, string userId, int providerId, PayoutOptionSettings option, int units, float amount)
    {
        var now = time.NowMs();
        // No row lock: a lock on the user row would collide with the key-share locks that every entry
        // insert takes on it. A relink that lands meanwhile was made by this user's own token.
        var linked = await c.ListAsync(tx, "SELECT paypal_linked_at, paypal_email, identity_verified_at FROM users WHERE id = @u",
            r => (Linked: r.NullableLong(0), Email: r.NullableString(1), Verified: r.NullableLong(2)), ("u", userId)).ConfigureAwait(false);
        if (linked.Count == 0 || linked[0].Linked is null)
        {
            throw ApiException.Conflict(ErrorCodes.PaypalNotLinked, "link a PayPal account first");
        }
        if (linked[0].Verified is null)
        {
            throw ApiException.Conflict(ErrorCodes.IdentityNotVerified, "pass the identity check first (again after linking another PayPal account)");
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
    }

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

    /// <summary>Adds playtime to the open pending entry (from a verified offerwall report).</summary>
    static async Task AddPlaytimeAsync(DbConnection c, DbTransaction tx, string userId, long minutes, long credit, long now)
    {
        await c.ExecuteAsync(tx, """
            INSERT INTO pending_rewards (user_id, type, state, start_at, end_at, amount) VALUES (@u, @ty, 'open', @s, @t, @a)
            ON CONFLICT (user_id, type, state) DO UPDATE SET amount = pending_rewards.amount + excluded.amount, end_at = excluded.end_at
            """,
            ("u", userId), ("ty", PlaytimeType), ("s", now - (minutes * 60_000L)), ("t", now), ("a", credit)).ConfigureAwait(false);
    }

    /// <summary>
    /// Records one signed provider report: each event id once (a repeat is refused, code 133), within
    /// the user's daily cap (code 132). A rewarded video waits for the game's impression call; playtime
    /// goes to the pending offerwall rewards (cut to what the day's cap leaves); an identity check sets
    /// or clears the user's verification. Answers what was accepted.
    /// </summary>
    public Task<ProviderReportAnswer> RecordReportAsync(string provider, string kind, ProviderReport report, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            // The vault row orders one user's reports on every instance, so a cap is never passed by two at once.
            var exists = await c.ScalarAsync(tx, "SELECT amount FROM balances WHERE user_id = @u AND account = @a" + db.ForUpdate,
                ("u", report.UserId), ("a", Vault)).ConfigureAwait(false);
            if (exists is null)
            {
                throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "no such user");
            }
            var day = now / 86_400_000L;
            var today = await c.LongAsync(tx, "SELECT COALESCE(SUM(amount), 0) FROM provider_events WHERE user_id = @u AND kind = @k AND day = @d",
                ("u", report.UserId), ("k", kind), ("d", day)).ConfigureAwait(false) ?? 0;
            var accepted = kind switch
            {
                ProviderKinds.Impression => today + report.Amount <= settings.MaxImpressionsPerDay ? report.Amount : 0,
                ProviderKinds.Playtime => Math.Min(report.Amount, settings.MaxPlaytimeMinutesPerDay - today),
                _ => report.Amount,
            };
            if (kind != ProviderKinds.Verification && accepted <= 0)
            {
                throw ApiException.Conflict(ErrorCodes.DailyCapReached, $"the daily cap of {kind} for this user is reached");
            }
            var inserted = await c.ExecuteAsync(tx, """
                INSERT INTO provider_events (provider, event_id, kind, user_id, amount, day, reported_at, received_at)
                VALUES (@p, @e, @k, @u, @a, @d, @r, @t) ON CONFLICT (provider, event_id) DO NOTHING
                """,
                ("p", provider), ("e", report.EventId), ("k", kind), ("u", report.UserId), ("a", accepted), ("d", day),
                ("r", report.Timestamp * 1000), ("t", now)).ConfigureAwait(false);
            if (inserted == 0)
            {
                throw ApiException.Conflict(ErrorCodes.ReportReplayed, "this event was reported before");
            }
            switch (kind)
            {
                case ProviderKinds.Playtime:
                    await AddPlaytimeAsync(c, tx, report.UserId, accepted, accepted * settings.CreditPerPlaytimeMinute, now).ConfigureAwait(false);
                    break;
                case ProviderKinds.Verification:
                    await c.ExecuteAsync(tx, "UPDATE users SET identity_verified_at = @t WHERE id = @u",
                        ("t", accepted == 1 ? (object)now : null), ("u", report.UserId)).ConfigureAwait(false);
                    break;
            }
            return new ProviderReportAnswer(report.EventId, accepted);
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
    public async Task<EmptyResponse> ConsumePendingAsync(DbConnection c, DbTransaction tx, string userId)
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
        return new EmptyResponse();
    }

    /// <summary>Forgets provider events older than a week that wait for nothing (their replays are stale by then).</summary>
    public Task<int> PruneReportsAsync(CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, $"""
            DELETE FROM provider_events WHERE received_at < @cut AND (kind <> '{ProviderKinds.Impression}' OR booked_at IS NOT NULL)
            """, ("cut", time.NowMs() - (7 * 86_400_000L))), ct);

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
