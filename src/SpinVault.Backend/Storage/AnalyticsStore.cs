/*
 * Keeps analytics events in one table, where app id and event id together identify an event, so a
 * client may send a batch again after a lost answer. A batch is written in a single transaction,
 * while counting goes through a read connection.
 */
using SpinVault.Backend.Services;

namespace SpinVault.Backend.Storage;

/// <summary>One validated analytics envelope, ready to store.</summary>
internal sealed record AnalyticsEnvelope(string EventId, string Name, string Type, long Timestamp, string UserId, string Body);

internal sealed class AnalyticsStore(Database db, TimeProvider time)
{
    /// <summary>Stores the batch in one transaction; answers per envelope whether it was new (a re-sent one is not stored twice).</summary>
    public Task<List<bool>> StoreAsync(string appId, IReadOnlyList<AnalyticsEnvelope> batch, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Read once, so the whole batch shares one arrival time, separate from each envelope's
            // own timestamp.
            var now = time.NowMs();
            var stored = new List<bool>(batch.Count);
            foreach (var e in batch)
            {
                var rows = await c.ExecuteAsync(tx, """
                    INSERT INTO analytics_events (app_id, event_id, event_name, event_type, event_timestamp, user_id, received_at, body)
                    VALUES (@app, @id, @name, @type, @ts, @user, @now, @body) ON CONFLICT (app_id, event_id) DO NOTHING
                    """,
                    ("app", appId), ("id", e.EventId), ("name", e.Name), ("type", e.Type), ("ts", e.Timestamp), ("user", e.UserId), ("now", now), ("body", e.Body)).ConfigureAwait(false);
                // A conflict inserts 0 rows and gives false, also within one batch: ids A, A, B
                // answer true, false, true, in the order sent.
                stored.Add(rows > 0);
            }
            return stored;
        }, ct);

    /// <summary>
    /// Counts across all app ids.
    /// </summary>
    public Task<long> CountAsync(CancellationToken ct) =>
        db.ReadAsync(async c => await c.LongAsync(null, "SELECT COUNT(*) FROM analytics_events").ConfigureAwait(false) ?? 0, ct);
}
