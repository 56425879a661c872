using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Tests.Support;

/// <summary>
/// A real backend on 127.0.0.1 and a free port, on a fresh SQLite file or a fresh PostgreSQL schema,
/// with a clock the test moves and every log line kept. On PostgreSQL it is two instances on the one
/// schema, as a deployment behind a balancer runs it, and the test users' calls take turns between
/// them, so every test there also shows that nothing depends on which instance answers.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string PostgresVariable = "SPINVAULT_TEST_PG";
    public const string BannedUser = "banned-user-0001";

    readonly IReadOnlyList<EmbeddedBackend> instances;
    readonly Func<Task> cleanup;
    int turn;

    TestBackend(IReadOnlyList<EmbeddedBackend> instances, BackendSettings settings, FakeTimeProvider time, LogCapture logs, Func<Task> cleanup)
    {
        this.instances = instances;
        this.cleanup = cleanup;
        Settings = settings;
        Time = time;
        Logs = logs;
        Clients = instances.Select(i => new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = i.BaseUrl, Timeout = TimeSpan.FromSeconds(60) }).ToList();
    }

    public BackendSettings Settings { get; }
    public FakeTimeProvider Time { get; }
    public LogCapture Logs { get; }

    /// <summary>One client per instance.</summary>
    public IReadOnlyList<HttpClient> Clients { get; }

    /// <summary>The first instance's client.</summary>
    public HttpClient Http => Clients[0];

    public Uri BaseUrl => instances[0].BaseUrl;

    /// <summary>The instances' clients in turn.</summary>
    public HttpClient NextClient() => Clients[(int)((uint)Interlocked.Increment(ref turn) % Clients.Count)];

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static BackendSettings DefaultTestSettings()
    {
        var settings = new BackendSettings
        {
            BannedUserIds = [BannedUser],
            PayoutStatusPace = TimeSpan.FromSeconds(30),
            // Every test calls from 127.0.0.1; the limits have their own test.
            AuthCallsPerAddressPerHour = 0,
            MoneyCallsPerAddressPerMinute = 0,
            MaxImpressionsPerDay = 100_000,
            MaxPlaytimeMinutesPerDay = 100_000,
        };
        settings.PayoutOptions.Add(new PayoutOptionSettings { Id = 99, Name = "$0.10", Amount = 0.1f, Units = 100, ExchangeRate = 1000 });
        return settings;
    }

    public static async Task<TestBackend> StartAsync(string database, BackendSettings? settings = null, string? sqlitePath = null, int? instances = null)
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
        var count = instances ?? (database == "postgres" ? 2 : 1);
        var started = new List<EmbeddedBackend>();
        for (var i = 0; i < count; i++)
        {
            started.Add(await EmbeddedBackend.StartAsync(settings, new BackendHostOptions { LogSink = logs, Time = time }, CancellationToken.None));
        }
        return new TestBackend(started, settings, time, logs, cleanup);
    }

    /// <summary>A new install signing in: a user with its tokens, device id and device secret.</summary>
    public async Task<TestUser> NewUserAsync(string? deviceId = null) =>
        await TestUser.SignInAsync(this, "u-" + Guid.NewGuid().ToString("N"), deviceId ?? "device-" + Guid.NewGuid().ToString("N"), TestUser.NewSecret());

    /// <summary>A user who may be paid: a linked PayPal account (the login flow done by plain HTTP) and a passed identity check.</summary>
    public async Task<TestUser> NewLinkedUserAsync()
    {
        var user = await NewUserAsync();
        await user.LinkPaypalAsync();
        (await user.ReportAsync("verification", 1)).AssertOk();
        return user;
    }

    public Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> work) =>
        instances[0].Services.GetRequiredService<Database>().ReadAsync(work, CancellationToken.None);

    /// <summary>A write straight to the database (to lay down data as an older version left it).</summary>
    public Task<int> ExecuteAsync(string sql, params (string, object?)[] parameters) =>
        instances[0].Services.GetRequiredService<Database>().WriteAsync((c, tx) => c.ExecuteAsync(tx, sql, parameters), CancellationToken.None);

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
        foreach (var client in Clients)
        {
            client.Dispose();
        }
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
        await cleanup();
    }
}
