using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using SpinVault.Backend.Services;

namespace SpinVault.Backend.Storage;

/// <summary>Users, their identities, profiles and PayPal login tickets.</summary>
internal sealed class Users(Database db, TimeProvider time)
{
    const int KnownCacheLimit = 200_000;

    // Users are never removed, so a user once found stays valid: this keeps the database out of the
    // header check of every call. It is only a cache; a miss asks the database.
    readonly ConcurrentDictionary<string, byte> known = new(StringComparer.Ordinal);

    /// <summary>
    /// Finds the user behind an attribution id, or behind the device when the id is new (a reinstall keeps
    /// its account), or registers a new user whose id is the attribution id. Stores the refresh token's hash.
    /// </summary>
    public Task<string> RegisterAsync(string uuid, string deviceId, string refreshTokenHash, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = time.NowMs();
            var userId = (string?)await c.ScalarAsync(tx, "SELECT user_id FROM user_identities WHERE uuid = @id", ("id", uuid)).ConfigureAwait(false);
            if (userId is null)
            {
                userId = (string?)await c.ScalarAsync(tx, "SELECT id FROM users WHERE device_id = @d ORDER BY created_at, id LIMIT 1", ("d", deviceId)).ConfigureAwait(false);
                if (userId is null)
                {
                    userId = uuid;
                    await c.ExecuteAsync(tx, "INSERT INTO users (id, device_id, created_at) VALUES (@id, @d, @t) ON CONFLICT (id) DO NOTHING",
                        ("id", userId), ("d", deviceId), ("t", now)).ConfigureAwait(false);
                    await c.ExecuteAsync(tx, "INSERT INTO balances (user_id, account, amount) VALUES (@id, 'vault', 0), (@id, 'wallet', 0) ON CONFLICT DO NOTHING",
                        ("id", userId)).ConfigureAwait(false);
                }
                await c.ExecuteAsync(tx, "INSERT INTO user_identities (uuid, user_id, created_at) VALUES (@uuid, @id, @t) ON CONFLICT (uuid) DO NOTHING",
                    ("uuid", uuid), ("id", userId), ("t", now)).ConfigureAwait(false);
                // A concurrent registration of the same id on another instance may have won.
                userId = (string)(await c.ScalarAsync(tx, "SELECT user_id FROM user_identities WHERE uuid = @id", ("id", uuid)).ConfigureAwait(false))!;
            }
            await c.ExecuteAsync(tx, "UPDATE users SET refresh_token_hash = @h WHERE id = @id", ("h", refreshTokenHash), ("id", userId)).ConfigureAwait(false);
            return userId;
        }, ct);

    public async Task<bool> ExistsAsync(string userId, CancellationToken ct)
    {
        if (known.ContainsKey(userId))
        {
            return true;
        }
        var found = await db.ReadAsync(async c => await c.ScalarAsync(null, "SELECT 1 FROM users WHERE id = @id", ("id", userId)).ConfigureAwait(false) is not null, ct).ConfigureAwait(false);
        if (found)
        {
            if (known.Count >= KnownCacheLimit)
            {
                known.Clear();
            }
            known.TryAdd(userId, 0);
        }
        return found;
    }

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
                await c.ExecuteAsync(tx, "UPDATE users SET paypal_linked_at = @now, paypal_email = @e WHERE id = @u", ("now", now), ("e", email), ("u", userId)).ConfigureAwait(false);
            }
            return true;
        }, ct);

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
