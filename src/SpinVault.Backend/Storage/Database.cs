using System.Data.Common;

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

internal static class DbExtensions
{
    public static DbCommand Command(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(tx, sql, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The first column of the first row, or null when there is no row or it is NULL.</summary>
    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(tx, sql, parameters);
        var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public static async Task<long?> LongAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        var value = await connection.ScalarAsync(tx, sql, parameters).ConfigureAwait(false);
        return value is null ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<List<T>> ListAsync<T>(this DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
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
