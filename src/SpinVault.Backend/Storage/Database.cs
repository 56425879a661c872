using System.Data.Common;
using System.Runtime.CompilerServices;

namespace SpinVault.Backend.Storage;

/// <summary>
/// One database behind the service. Reads run on their own pooled connection; every write is one
/// transaction, and a failed write (an exception out of the work) leaves nothing behind.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract string Kind { get; }

    /// <summary>Text appended to a SELECT that must lock the rows it reads until the transaction ends.</summary>
    public abstract string ForUpdate { get; }


    public abstract Task MigrateAsync(CancellationToken ct);

    public abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct);

    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    public static Database Open(BackendSettings settings) =>
        settings.UsesPostgres ? new PostgresDatabase(settings.Database) : new SqliteDatabase(settings.Database);
}

/// <summary>
/// Commands kept prepared for one long-lived connection (the SQLite writer's): preparing a statement
/// costs more than running these small ones, and that connection runs the same few all day. Only the
/// connection's own thread uses it.
/// </summary>
internal sealed class CommandCache
{
    static readonly ConditionalWeakTable<DbConnection, CommandCache> Caches = [];

    readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);
    readonly DbConnection connection;

    CommandCache(DbConnection connection) => this.connection = connection;

    public static void Attach(DbConnection connection) => Caches.Add(connection, new CommandCache(connection));

    public static CommandCache? For(DbConnection connection) => Caches.TryGetValue(connection, out var cache) ? cache : null;

    public DbCommand Get(string sql)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        command.Parameters.Clear();
        return command;
    }

    public void Clear()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }
        commands.Clear();
    }
}

internal static class DbExtensions
{
    /// <summary>A command for one use: from the connection's cache when it has one (then not to be disposed).</summary>
    readonly struct Rented(DbCommand command, bool owned) : IAsyncDisposable
    {
        public DbCommand Command { get; } = command;

        public ValueTask DisposeAsync() => owned ? Command.DisposeAsync() : ValueTask.CompletedTask;
    }

    static Rented Rent(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] parameters)
    {
        var cache = CommandCache.For(connection);
        var command = cache?.Get(sql) ?? connection.CreateCommand();
        command.Transaction = tx;
        if (cache is null)
        {
            command.CommandText = sql;
        }
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return new Rented(command, owned: cache is null);
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var rented = Rent(connection, tx, sql, parameters);
        return await rented.Command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The first column of the first row, or null when there is no row or it is NULL.</summary>
    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var rented = Rent(connection, tx, sql, parameters);
        var value = await rented.Command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public static async Task<long?> LongAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        var value = await connection.ScalarAsync(tx, sql, parameters).ConfigureAwait(false);
        return value is null ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<List<T>> ListAsync<T>(this DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
    {
        await using var rented = Rent(connection, tx, sql, parameters);
        await using var reader = await rented.Command.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            list.Add(map(reader));
        }
        return list;
    }

    public static string? NullableString(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static long? NullableLong(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);
}
