namespace SpinVault.Backend.Tests.Support;

/// <summary>
/// One backend per database kind, shared by the tests of the collection (each test works with users of
/// its own, so they do not see each other). PostgreSQL joins when SPINVAULT_TEST_PG names a server.
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    readonly Dictionary<string, Task<TestBackend>> started = [];
    readonly Lock gate = new();

    public static IReadOnlyList<string> Names =>
        TestBackend.PostgresConnectionString is null ? ["sqlite"] : ["sqlite", "postgres"];

    public static TheoryData<string> Databases => new(Names);

    public Task<TestBackend> GetAsync(string database)
    {
        lock (gate)
        {
            if (!started.TryGetValue(database, out var backend))
            {
                backend = TestBackend.StartAsync(database);
                started[database] = backend;
            }
            return backend;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var backend in started.Values)
        {
            await (await backend).DisposeAsync();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class BackendCollection : ICollectionFixture<BackendFixture>
{
    public const string Name = "backend";
}

/// <summary>A fact that runs only when a PostgreSQL server is named, and says so when it is skipped.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestBackend.PostgresConnectionString is null)
        {
            Skip = $"no PostgreSQL server: set {TestBackend.PostgresVariable} to a connection string to run the PostgreSQL tests";
        }
    }
}
