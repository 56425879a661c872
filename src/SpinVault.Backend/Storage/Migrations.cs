/*
 * Supplies the SQL that both database classes run from their MigrateAsync methods. Each class
 * reads the highest number in schema_version once, skips every step at or below it, passes the
 * rest through ForDialect and inserts a version row after each one. All pending steps share one
 * transaction, so a failure in a later step also undoes the earlier ones from the same run.
 * Because only the highest number is compared, a step added later with a lower or equal number
 * would be skipped on a database that has already passed it.
 */
namespace SpinVault.Backend.Storage;

/// <summary>
/// The schema, as numbered steps applied in order at start. Both databases get the same tables; the
/// only difference is how an auto-numbered key is spelled ({id}).
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// List order is execution order, since the callers do not sort: step 2 alters the users table
    /// that step 1 creates, and within a step a table comes before those that reference it, as
    /// payouts does before entries. With no version rows the current version is 0 and both steps
    /// run; at version 1 only step 2 runs. Editing a step therefore changes nothing in databases
    /// that already have it; a schema change needs a new, higher number. Columns added to users are
    /// nullable because existing rows have no value for them. The SQL must be valid in both engines
    /// apart from {id}.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE users (
                id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                welcome_bonus_at BIGINT NULL,
                paypal_linked_at BIGINT NULL,
                paypal_email TEXT NULL,
                refresh_token_hash TEXT NULL
            );
            CREATE INDEX users_by_device ON users (device_id, created_at);

            CREATE TABLE user_identities (
                uuid TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users (id),
                created_at BIGINT NOT NULL
            );

            CREATE TABLE balances (
                user_id TEXT NOT NULL REFERENCES users (id),
                account TEXT NOT NULL,
                amount BIGINT NOT NULL CHECK (amount >= 0 AND amount <= 2147483647),
                PRIMARY KEY (user_id, account)
            );

            CREATE TABLE payouts (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users (id),
                provider_id INTEGER NOT NULL,
                option_id INTEGER NOT NULL,
                option_type TEXT NOT NULL,
                units BIGINT NOT NULL,
                amount DOUBLE PRECISION NOT NULL,
                currency TEXT NOT NULL,
                status TEXT NOT NULL,
                email TEXT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE INDEX payouts_by_user ON payouts (user_id, created_at);
            CREATE INDEX payouts_by_status ON payouts (status, updated_at);

            CREATE TABLE entries (
                id {id},
                user_id TEXT NOT NULL REFERENCES users (id),
                account TEXT NOT NULL,
                type TEXT NOT NULL,
                amount BIGINT NOT NULL,
                payout_id TEXT NULL REFERENCES payouts (id),
                created_at BIGINT NOT NULL
            );
            CREATE INDEX entries_by_user ON entries (user_id, account, id);

            CREATE TABLE profiles (
                user_id TEXT PRIMARY KEY REFERENCES users (id),
                body TEXT NOT NULL,
                updated_at BIGINT NOT NULL
            );

            CREATE TABLE pending_rewards (
                user_id TEXT NOT NULL REFERENCES users (id),
                type TEXT NOT NULL,
                state TEXT NOT NULL,
                start_at BIGINT NOT NULL,
                end_at BIGINT NOT NULL,
                amount BIGINT NOT NULL CHECK (amount >= 0),
                PRIMARY KEY (user_id, type, state)
            );

            CREATE TABLE paypal_tickets (
                ticket_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users (id),
                expires_at BIGINT NOT NULL,
                used_at BIGINT NULL
            );

            CREATE TABLE analytics_events (
                id {id},
                app_id TEXT NOT NULL,
                event_id TEXT NOT NULL,
                event_name TEXT NOT NULL,
                event_type TEXT NOT NULL,
                event_timestamp BIGINT NOT NULL,
                user_id TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                body TEXT NOT NULL,
                UNIQUE (app_id, event_id)
            );
            """),
        (2, """
            ALTER TABLE users ADD COLUMN device_secret_hash TEXT NULL;
            ALTER TABLE users ADD COLUMN refresh_expires_at BIGINT NULL;
            ALTER TABLE users ADD COLUMN identity_verified_at BIGINT NULL;
            CREATE INDEX users_by_refresh_token ON users (refresh_token_hash);
            CREATE INDEX users_by_device_secret ON users (device_id, device_secret_hash);

            CREATE TABLE idempotency_keys (
                user_id TEXT NOT NULL REFERENCES users (id),
                idempotency_key TEXT NOT NULL,
                fingerprint TEXT NOT NULL,
                status INTEGER NOT NULL,
                body TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, idempotency_key)
            );
            CREATE INDEX idempotency_keys_by_age ON idempotency_keys (created_at);

            CREATE TABLE provider_events (
                provider TEXT NOT NULL,
                event_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                user_id TEXT NOT NULL REFERENCES users (id),
                amount BIGINT NOT NULL,
                day BIGINT NOT NULL,
                reported_at BIGINT NOT NULL,
                received_at BIGINT NOT NULL,
                booked_at BIGINT NULL,
                PRIMARY KEY (provider, event_id)
            );
            CREATE INDEX provider_events_by_user ON provider_events (user_id, kind, day);
            """),
    ];

    /// <summary>
    /// Replaces each literal {id}; the steps are plain raw strings, so the braces arrive here
    /// untouched. In SQLite, "id {id}," becomes "id INTEGER PRIMARY KEY,", the exact type that
    /// makes the column an alias of the rowid and so numbers it automatically; BIGINT there would
    /// not. Both spellings include PRIMARY KEY, so a table using the placeholder cannot declare
    /// another. PostgreSQL's GENERATED ALWAYS rejects an ordinary insert that supplies its own id,
    /// so inserts shared by both engines must leave that column out.
    /// </summary>
    public static string ForDialect(string sql, bool postgres) =>
        sql.Replace("{id}", postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY", StringComparison.Ordinal);
}
