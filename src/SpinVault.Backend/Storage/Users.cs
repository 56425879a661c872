using System.Security.Cryptography;
using System.Text;
using SpinVault.Backend.Services;

namespace SpinVault.Backend.Storage;

/// <summary>Users, their identities, profiles and PayPal login tickets.</summary>
internal sealed class Users(Database db, TimeProvider time, BackendSettings settings)
{
    /// <summary>Who "/auth/v1/create" answered for, and how it found them.</summary>
    public enum Found
    {
        /// <summary>The id sent, with the proof of its install.</summary>
        Known,

        /// <summary>A new id on an install that proved itself: its account goes on.</summary>
        KnownInstall,

        /// <summary>Registered now under the id sent.</summary>
        Registered,

        /// <summary>The id sent belongs to another install: registered now under a new id.</summary>
        RegisteredAside,
    }

    /// <summary>
    /// Finds the account of an install. An account is continued only when the call proves it is that
    /// install: the device id and the hash of the install's secret match what the account stored. The id sent reaches
    /// its account that way; so does a new id (a fresh attribution id) from the same install. Without
    /// the proof a known account is never reached: a new id is registered as it is, an id that another
    /// install holds gets a new account under an id of ours. Accounts from before the proof existed
    /// have no hash: the first call from their own device id sets it.
    /// </summary>
    public Task<(string UserId, Found How)> RegisterAsync(string uuid, string deviceId, string secretHash, string refreshTokenHash, long refreshExpiresAt, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            (string, Found)? found = null;
            var owner = (string?)await c.ScalarAsync(tx, "SELECT user_id FROM user_identities WHERE uuid = @id", ("id", uuid)).ConfigureAwait(false);
            if (owner is not null)
            {
                var proven = await c.ExecuteAsync(tx, """
                    UPDATE users SET device_secret_hash = @h
                    WHERE id = @u AND device_id = @d AND (device_secret_hash = @h OR device_secret_hash IS NULL)
                    """, ("h", secretHash), ("u", owner), ("d", deviceId)).ConfigureAwait(false);
                if (proven == 1)
                {
                    found = (owner, Found.Known);
                }
            }
            if (found is null
                && (string?)await c.ScalarAsync(tx, "SELECT id FROM users WHERE device_id = @d AND device_secret_hash = @h ORDER BY created_at, id LIMIT 1",
                    ("d", deviceId), ("h", secretHash)).ConfigureAwait(false) is { } install)
            {
                if (owner is null)
                {
                    await c.ExecuteAsync(tx, "INSERT INTO user_identities (uuid, user_id, created_at) VALUES (@uuid, @id, @t) ON CONFLICT (uuid) DO NOTHING",
                        ("uuid", uuid), ("id", install), ("t", now)).ConfigureAwait(false);
                }
                found = (install, Found.KnownInstall);
            }
            if (found is null)
            {
                var userId = owner is null ? uuid : "u-" + Guid.CreateVersion7().ToString("N");
                var created = await c.ExecuteAsync(tx, "INSERT INTO users (id, device_id, device_secret_hash, created_at) VALUES (@id, @d, @h, @t) ON CONFLICT (id) DO NOTHING",
                    ("id", userId), ("d", deviceId), ("h", secretHash), ("t", now)).ConfigureAwait(false);
                if (created == 0)
                {
                    // Another instance registered this id a moment ago, for another install.
                    userId = "u-" + Guid.CreateVersion7().ToString("N");
                    await c.ExecuteAsync(tx, "INSERT INTO users (id, device_id, device_secret_hash, created_at) VALUES (@id, @d, @h, @t)",
                        ("id", userId), ("d", deviceId), ("h", secretHash), ("t", now)).ConfigureAwait(false);
                }
                await c.ExecuteAsync(tx, "INSERT INTO balances (user_id, account, amount) VALUES (@id, 'vault', 0), (@id, 'wallet', 0) ON CONFLICT DO NOTHING",
                    ("id", userId)).ConfigureAwait(false);
                if (settings.DevelopmentWalletCredit > 0)
                {
                    // A booked entry like any other, so the balance still equals the sum of the entries.
                    await c.ExecuteAsync(tx, "UPDATE balances SET amount = @a WHERE user_id = @id AND account = 'wallet'", ("a", (long)settings.DevelopmentWalletCredit), ("id", userId)).ConfigureAwait(false);
                    await c.ExecuteAsync(tx, "INSERT INTO entries (user_id, account, type, amount, payout_id, created_at) VALUES (@u, 'wallet', 'developmentCredit', @a, NULL, @t)",
                        ("u", userId), ("a", (long)settings.DevelopmentWalletCredit), ("t", now)).ConfigureAwait(false);
                }
                await c.ExecuteAsync(tx, "INSERT INTO user_identities (uuid, user_id, created_at) VALUES (@uuid, @id, @t) ON CONFLICT (uuid) DO NOTHING",
                    ("uuid", userId), ("id", userId), ("t", now)).ConfigureAwait(false);
                found = (userId, userId == uuid ? Found.Registered : Found.RegisteredAside);
            }
            var (user, how) = found.Value;
            await c.ExecuteAsync(tx, "UPDATE users SET refresh_token_hash = @h, refresh_expires_at = @e WHERE id = @id",
                ("h", refreshTokenHash), ("e", refreshExpiresAt), ("id", user)).ConfigureAwait(false);
            return (user, how);
        }, ct);

    /// <summary>
    /// Uses a refresh token up: answers its user and stores the next one in its place, or null when the
    /// token is unknown, used or expired. One live refresh token per user, so a token works once, on
    /// every instance, and a new sign-in retires the one before.
    /// </summary>
    public Task<string?> RotateRefreshTokenAsync(string oldHash, string newHash, long newExpiresAt, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) => (string?)await c.ScalarAsync(tx, """
            UPDATE users SET refresh_token_hash = @new, refresh_expires_at = @e
            WHERE refresh_token_hash = @old AND refresh_expires_at > @now RETURNING id
            """, ("new", newHash), ("e", newExpiresAt), ("old", oldHash), ("now", time.NowMs())).ConfigureAwait(false), ct);

    public Task<string?> GetProfileAsync(string userId, CancellationToken ct) =>
        db.ReadAsync(async c => (string?)await c.ScalarAsync(null, "SELECT body FROM profiles WHERE user_id = @u", ("u", userId)).ConfigureAwait(false), ct);

    public Task<int> PutProfileAsync(string userId, string body, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, """
            INSERT INTO profiles (user_id, body, updated_at) VALUES (@u, @b, @t)
            ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """, ("u", userId), ("b", body), ("t", time.NowMs())), ct);

    /// <summary>A new one-time login ticket for the user; only its hash is stored.</summary>
    public async Task<(string Ticket, long ExpiresAt)> CreateTicketAsync(string userId, TimeSpan lifetime, CancellationToken ct)
    {
        var ticket = System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var expires = time.NowMs() + (long)lifetime.TotalMilliseconds;
        await db.WriteAsync(async (c, tx) =>
        {
            // Old tickets are of no use to anyone; drop them while we are here.
            await c.ExecuteAsync(tx, "DELETE FROM paypal_tickets WHERE expires_at < @old", ("old", time.NowMs() - 86_400_000L)).ConfigureAwait(false);
            return await c.ExecuteAsync(tx, "INSERT INTO paypal_tickets (ticket_hash, user_id, expires_at) VALUES (@h, @u, @e)",
                ("h", Hash(ticket)), ("u", userId), ("e", expires)).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return (ticket, expires);
    }

    /// <summary>The ticket's user and expiry while it is unused and unexpired; null otherwise.</summary>
    public Task<(string UserId, long ExpiresAt, string? Email)?> PeekTicketAsync(string ticket, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var rows = await c.ListAsync(null, """
                SELECT t.user_id, t.expires_at, u.paypal_email FROM paypal_tickets t JOIN users u ON u.id = t.user_id
                WHERE t.ticket_hash = @h AND t.used_at IS NULL AND t.expires_at > @now
                """,
                r => (r.GetString(0), r.GetInt64(1), r.NullableString(2)), ("h", Hash(ticket)), ("now", time.NowMs())).ConfigureAwait(false);
            return rows.Count == 0 ? ((string, long, string?)?)null : rows[0];
        }, ct);

    /// <summary>
    /// Uses the ticket up. With an email the user's PayPal becomes linked to it; without one (a cancel)
    /// nothing else changes. False when the ticket was unknown, used or expired.
    /// </summary>
    public Task<bool> UseTicketAsync(string ticket, string? email, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            var userId = (string?)await c.ScalarAsync(tx, "UPDATE paypal_tickets SET used_at = @now WHERE ticket_hash = @h AND used_at IS NULL AND expires_at > @now RETURNING user_id",
                ("now", now), ("h", Hash(ticket))).ConfigureAwait(false);
            if (userId is null)
            {
                return false;
            }
            if (email is not null)
            {
                // Money may only go to a verified person: a different account needs the identity check again.
                await c.ExecuteAsync(tx, """
                    UPDATE users SET paypal_linked_at = @now, paypal_email = @e,
                        identity_verified_at = CASE WHEN paypal_email IS NULL OR LOWER(paypal_email) = LOWER(@e) THEN identity_verified_at ELSE NULL END
                    WHERE id = @u
                    """, ("now", now), ("e", email), ("u", userId)).ConfigureAwait(false);
            }
            return true;
        }, ct);

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
