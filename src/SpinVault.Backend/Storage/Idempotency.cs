using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;

namespace SpinVault.Backend.Storage;

/// <summary>
/// Exactly-once money calls. Every money-moving call carries an "Idempotency-Key"; the key and the
/// answer are written in the same transaction as the booking, so a repeat of the key (a client's
/// retry, on this instance or another) is answered with the stored answer and books nothing. A
/// business refusal (409) is an answer too and is kept; the refused booking itself is rolled back.
/// A repeat books again inside its transaction, finds the key kept and rolls back: repeats are rare,
/// so the common call pays one statement for its key.
/// </summary>
internal sealed class Idempotency(Database db, TimeProvider time)
{
    public const string Header = "Idempotency-Key";
    public const string ReplayedHeader = "Idempotent-Replayed";

    /// <summary>An answer as it goes on the wire, and as it is kept for repeats.</summary>
    public sealed record Answer(int Status, string Body);

    /// <summary>The call's key: 1 to 128 visible ASCII characters; a 400 (code 128) otherwise.</summary>
    public static string RequireKey(HttpContext context)
    {
        var key = context.Request.Headers[Header].ToString();
        if (!Identity.IsValid(key))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.IdempotencyKeyRequired,
                "this call moves money and needs an Idempotency-Key header (1 to 128 visible ASCII characters, one per operation)");
        }
        return key;
    }

    public static Answer Ok<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        new(StatusCodes.Status200OK, JsonSerializer.Serialize(value, type));

    /// <summary>
    /// Runs <paramref name="booking"/> once per (user, key): the first call books and keeps its answer,
    /// every repeat gets that answer back. The same key for a different request is refused (422).
    /// </summary>
    public async Task<IResult> RunAsync(HttpContext context, string userId, string key, byte[] body,
        Func<DbConnection, DbTransaction, Task<Answer>> booking)
    {
        var fingerprint = Fingerprint(context.Request, body);
        Answer answer;
        bool replayed;
        try
        {
            (answer, replayed) = await db.WriteAsync(async (c, tx) =>
            {
                // Book, then keep the answer under the key. A key kept already (a repeat) undoes this
                // booking and its answer is read below. On PostgreSQL a concurrent call with the key
                // waits at this insert until the first commits, and then finds the key kept.
                var booked = await booking(c, tx).ConfigureAwait(false);
                var kept = await c.ExecuteAsync(tx, """
                    INSERT INTO idempotency_keys (user_id, idempotency_key, fingerprint, status, body, created_at) VALUES (@u, @k, @f, @s, @b, @t)
                    ON CONFLICT (user_id, idempotency_key) DO NOTHING
                    """, ("u", userId), ("k", key), ("f", fingerprint), ("s", booked.Status), ("b", booked.Body), ("t", time.NowMs())).ConfigureAwait(false);
                return kept == 1 ? (booked, false) : throw new KeyTaken();
            }, context.RequestAborted).ConfigureAwait(false);
        }
        catch (KeyTaken)
        {
            (answer, replayed) = (await db.WriteAsync((c, tx) => StoredAsync(c, tx, userId, key, fingerprint), context.RequestAborted).ConfigureAwait(false), true);
        }
        catch (ApiException e) when (e.Status == StatusCodes.Status409Conflict)
        {
            // Refused: the booking rolled back, and its key with it. The refusal is the key's answer
            // too, kept now (unless a repeat that got there first left its own answer).
            var refusal = new Answer(e.Status, JsonSerializer.Serialize(new ErrorBody(e.Message, e.Code), BackendJsonContext.Default.ErrorBody));
            (answer, replayed) = await db.WriteAsync(async (c, tx) =>
            {
                var fresh = await c.ExecuteAsync(tx, """
                    INSERT INTO idempotency_keys (user_id, idempotency_key, fingerprint, status, body, created_at)
                    VALUES (@u, @k, @f, @s, @b, @t) ON CONFLICT (user_id, idempotency_key) DO NOTHING
                    """, ("u", userId), ("k", key), ("f", fingerprint), ("s", refusal.Status), ("b", refusal.Body), ("t", time.NowMs())).ConfigureAwait(false);
                return fresh == 1 ? (refusal, false) : (await StoredAsync(c, tx, userId, key, fingerprint).ConfigureAwait(false), true);
            }, context.RequestAborted).ConfigureAwait(false);
        }
        if (replayed)
        {
            context.Response.Headers[ReplayedHeader] = "true";
        }
        return Results.Text(answer.Body, "application/json; charset=utf-8", Encoding.UTF8, answer.Status);
    }

    /// <summary>Undoes a booking whose key turned out to be kept already.</summary>
    sealed class KeyTaken : Exception;

    /// <summary>The answer kept for a key; the same key for a different request is refused (422).</summary>
    static async Task<Answer> StoredAsync(DbConnection c, DbTransaction tx, string userId, string key, string fingerprint)
    {
        var stored = await c.ListAsync(tx, "SELECT fingerprint, status, body FROM idempotency_keys WHERE user_id = @u AND idempotency_key = @k",
            r => (Fingerprint: r.GetString(0), Status: r.GetInt32(1), Body: r.GetString(2)), ("u", userId), ("k", key)).ConfigureAwait(false);
        if (stored.Count == 0 || stored[0].Fingerprint != fingerprint)
        {
            throw new ApiException(StatusCodes.Status422UnprocessableEntity, ErrorCodes.IdempotencyKeyReused,
                "this Idempotency-Key was used for a different request");
        }
        return new Answer(stored[0].Status, stored[0].Body);
    }

    /// <summary>Forgets keys older than their lifetime.</summary>
    public Task<int> PruneAsync(TimeSpan lifetime, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "DELETE FROM idempotency_keys WHERE created_at < @cut",
            ("cut", time.NowMs() - (long)lifetime.TotalMilliseconds)), ct);

    static string Fingerprint(HttpRequest request, byte[] body)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(request.Method + " " + request.Path + request.QueryString + "\n"));
        hash.AppendData(body);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
