using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Tests.Support;

/// <summary>
/// A real backend on 127.0.0.1 and a free port, on a fresh SQLite file or a fresh PostgreSQL schema,
/// with a clock the test moves and every log line kept.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string PostgresVariable = "SPINVAULT_TEST_PG";
    public const string BannedUser = "banned-user-0001";

    readonly EmbeddedBackend backend;
    readonly Func<Task> cleanup;

    TestBackend(EmbeddedBackend backend, BackendSettings settings, FakeTimeProvider time, LogCapture logs, Func<Task> cleanup)
    {
        this.backend = backend;
        this.cleanup = cleanup;
        Settings = settings;
        Time = time;
        Logs = logs;
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public BackendSettings Settings { get; }
    public FakeTimeProvider Time { get; }
    public LogCapture Logs { get; }
    public HttpClient Http { get; }
    public Uri BaseUrl => backend.BaseUrl;

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static BackendSettings DefaultTestSettings()
    {
        var settings = new BackendSettings
        {
            BannedUserIds = [BannedUser],
            PayoutStatusPace = TimeSpan.FromSeconds(30),
        };
        settings.PayoutOptions.Add(new PayoutOptionSettings { Id = 99, Name = "$0.10", Amount = 0.1f, Units = 100, ExchangeRate = 1000 });
        return settings;
    }

    public static async Task<TestBackend> StartAsync(string database, BackendSettings? settings = null, string? sqlitePath = null)
    {
        settings ??= DefaultTestSettings();
        Func<Task> cleanup;
        if (database == "postgres")
        {
            var server = PostgresConnectionString ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
            var schema = "spinvault_test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var admin = new NpgsqlConnection(server))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
                await create.ExecuteNonQueryAsync();
            }
            settings.Database = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
            cleanup = async () =>
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(server);
                await admin.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
                await drop.ExecuteNonQueryAsync();
            };
        }
        else
        {
            var folder = Path.Combine(Path.GetTempPath(), "spinvault-backend-tests", Guid.NewGuid().ToString("N"));
            settings.Database = sqlitePath ?? Path.Combine(folder, "backend.db");
            cleanup = () =>
            {
                if (sqlitePath is null && Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                return Task.CompletedTask;
            };
        }

        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var logs = new LogCapture();
        var backend = await EmbeddedBackend.StartAsync(settings, new BackendHostOptions { LogSink = logs, Time = time }, CancellationToken.None);
        return new TestBackend(backend, settings, time, logs, cleanup);
    }

    public async Task<TestUser> NewUserAsync(string? deviceId = null)
    {
        var uuid = "u-" + Guid.NewGuid().ToString("N");
        var auth = await TestUser.AuthenticateAsync(Http, uuid, deviceId ?? "device-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(System.Net.HttpStatusCode.OK, auth.Status);
        return new TestUser(this, uuid);
    }

    /// <summary>A user with a linked PayPal account (the login flow done by plain HTTP).</summary>
    public async Task<TestUser> NewLinkedUserAsync()
    {
        var user = await NewUserAsync();
        await user.LinkPaypalAsync();
        return user;
    }

    public Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> work) =>
        backend.Services.GetRequiredService<Database>().ReadAsync(work, CancellationToken.None);

    /// <summary>Each account's balance row next to the sum of its entries.</summary>
    public Task<List<(string User, string Account, long Balance, long Sum)>> LedgerAsync() =>
        QueryAsync(c => c.ListAsync(null, """
            SELECT b.user_id, b.account, b.amount, COALESCE((SELECT SUM(e.amount) FROM entries e WHERE e.user_id = b.user_id AND e.account = b.account), 0)
            FROM balances b
            """, r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3))));

    public Task<long> CountAsync(string table, string where = "1 = 1", params (string, object?)[] parameters) =>
        QueryAsync(async c => await c.LongAsync(null, $"SELECT COUNT(*) FROM {table} WHERE {where}", parameters) ?? 0);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await backend.DisposeAsync();
        await cleanup();
    }
}
