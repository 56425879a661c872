using System.Data;
using System.Data.Common;
using Npgsql;

namespace SpinVault.Backend.Storage;

/// <summary>
/// PostgreSQL for deployments with several service instances. Each write is its own READ COMMITTED
/// transaction; balance changes are conditional UPDATEs on the balance row, whose row lock orders
/// concurrent changes of one user's money across every instance. Deadlocks and serialization
/// failures are retried, which is safe because a piece of work touches nothing but the database.
/// </summary>
internal sealed class PostgresDatabase(string connectionString) : Database
{
    const int MaxAttempts = 4;
    const long MigrationLockKey = 0x5350494E5641;

    readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(WithPreparedStatements(connectionString));

    /// <summary>
    /// The service runs the same few statements all day: let the driver prepare them once per
    /// connection (unless the connection string says otherwise), which saves the server a parse and
    /// a plan per statement.
    /// </summary>
    static string WithPreparedStatements(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxAutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        return builder.ConnectionString;
    }

    public const string KindName = "postgresql";

    public override string Kind => KindName;

    public override string ForUpdate => " FOR UPDATE";

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Several instances may start at once: one migrates, the others wait and find nothing to do.
        await connection.ExecuteAsync(tx, $"SELECT pg_advisory_xact_lock({MigrationLockKey})").ConfigureAwait(false);
        await connection.ExecuteAsync(tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)").ConfigureAwait(false);
        var current = await connection.LongAsync(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false) ?? 0;
        foreach (var (version, sql) in Migrations.Steps)
        {
            if (version <= current)
            {
                continue;
            }
            await connection.ExecuteAsync(tx, Migrations.ForDialect(sql, postgres: true)).ConfigureAwait(false);
            await connection.ExecuteAsync(tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", version)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
            try
            {
                var result = await work(connection, tx).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await tx.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
