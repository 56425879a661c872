/*
 * Checks how the backend is hosted and configured: the API document and health answer, embedded
 * starts on SQLite and PostgreSQL, the layering and validation of settings, and the standalone
 * program. Tests that need their own database, settings or process create them under unique names
 * and clean up in a finally block. The standalone tests run the backend assembly through dotnet as
 * a child process and judge it by its output, exit code and HTTP answers. When such a child picks
 * its own port, ReadListeningAddressAsync takes the address from its output.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Configuration;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class HostingTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task The_OpenAPI_document_and_health_are_served(string db)
    {
        var backend = await fixture.GetAsync(db);

        var doc = await backend.Http.GetAsync("/openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, doc.StatusCode);
        var json = System.Text.Json.JsonDocument.Parse(await doc.Content.ReadAsStringAsync()).RootElement;
        Assert.StartsWith("3.", json.GetProperty("openapi").GetString(), StringComparison.Ordinal);
        var paths = json.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToList();
        foreach (var path in new[] { "/user/v1/time", "/wallet/v1/vault/transfer", "/payout/v1/options", "/auth/v1/create", "/auth/v1/refresh", "/provider/v1/impression", "/provider/v1/playtime", "/provider/v1/verification", "/live/applications/{appId}/events" })
        {
            // Only presence is checked, so new paths can be added without touching this list.
            Assert.Contains(path, paths);
        }

        var time = json.GetProperty("paths").GetProperty("/user/v1/time").GetProperty("get");
        // Unlike the path check, this compares the whole list in order, so adding, dropping or
        // reordering a header parameter of this operation fails the test.
        Assert.Equal(["X-Api-Key", "X-Client-Token", "X-User-Id"], time.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        Assert.True(time.GetProperty("security")[0].TryGetProperty("bearer", out _));
        Assert.Equal("bearer", json.GetProperty("components").GetProperty("securitySchemes").GetProperty("bearer").GetProperty("scheme").GetString());
        var transfer = json.GetProperty("paths").GetProperty("/wallet/v1/vault/transfer").GetProperty("post");
        Assert.Contains("Idempotency-Key", transfer.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        // Every operation documents its error answers, not only its 200.
        foreach (var path in json.GetProperty("paths").EnumerateObject())
        {
            // Every property of a path item is taken for an operation. A shared "parameters" or
            // "summary" at path level would have no "responses" to read and would make the test
            // throw.
            foreach (var operation in path.Value.EnumerateObject())
            {
                var statuses = operation.Value.GetProperty("responses").EnumerateObject().Select(r => r.Name).ToList();
                // Judged by the first character, so both "404" and a range such as "4XX" count,
                // while "default" does not.
                Assert.True(statuses.Any(s => s[0] is '4' or '5'), $"{operation.Name} {path.Name} documents no error: {string.Join(", ", statuses)}");
            }
        }

        var health = await backend.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // Matched as plain text, so the answer must be written without a space after the colon.
        Assert.Contains("\"status\":\"ok\"", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_embedded_entry_listens_on_loopback_and_data_survives_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "spinvault-backend-tests", Guid.NewGuid().ToString("N"));
        // The test creates neither the folder nor "nested", so the backend has to make the whole
        // path before it opens the database.
        var file = Path.Combine(folder, "nested", "player.db");
        try
        {
            var settings = new BackendSettings { Database = file };
            string userId;
            // The block disposes the first instance before the second opens the same file, so
            // whatever the second knows must have come from disk.
            await using (var first = await EmbeddedBackend.StartAsync(settings))
            {
                Assert.Equal("127.0.0.1", first.BaseUrl.Host);
                // The base address has to carry the port really in use, as the client below
                // connects through it.
                Assert.NotEqual(0, first.BaseUrl.Port);
                Assert.Equal("/", first.BaseUrl.AbsolutePath);
                using var http = new HttpClient { BaseAddress = first.BaseUrl };
                // A 401 shows two things: the server answers at this address, and it refuses a
                // call without credentials.
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/user/v1/time")).StatusCode);
                userId = "restart-" + Guid.NewGuid().ToString("N");
                (await TestUser.AuthenticateAsync(http, userId, "restart-device", "restart-secret-0123456789abcdef0123456789")).AssertOk();
            }

            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder with its database file.
            await using var second = await TestBackend.StartAsync("sqlite", new BackendSettings(), sqlitePath: file);
            // The same user id, device and secret as in the first sign-in, so this is a return to
            // a stored account and not a new one.
            var user = await TestUser.SignInAsync(second, userId, "restart-device", "restart-secret-0123456789abcdef0123456789");
            Assert.Equal(userId, user.Id);
            (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
            // The default settings give a welcome bonus of 500, and the first instance booked
            // nothing for this user.
            Assert.Equal(500, await user.VaultAsync());
            // There is one row per migration step, so the second start did not record any step
            // again.
            Assert.Equal(SpinVault.Backend.Storage.Migrations.Steps.Count, await second.CountAsync("schema_version"));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Instances on one PostgreSQL share everything: both migrate at once, then each sees the other's users and money.</summary>
    [PostgresFact]
    public async Task Two_instances_on_one_PostgreSQL_migrate_once_and_share_the_ledger()
    {
        var server = TestBackend.PostgresConnectionString!;
        // A schema of its own keeps the run apart from other data on the server. The name goes
        // into the SQL as text because an identifier cannot be a parameter; it holds only
        // lowercase letters, digits and underscores, 27 characters in all, so it needs no quoting.
        var schema = "spinvault_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new Npgsql.NpgsqlConnection(server))
        {
            await admin.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        try
        {
            // With this search path, table names without a schema resolve to the new one, so both
            // instances start on an empty database.
            var database = new Npgsql.NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
            // Started together, so both may find the schema without tables and try to migrate it
            // at the same time.
            var started = await Task.WhenAll(
                EmbeddedBackend.StartAsync(new BackendSettings { Database = database }),
                EmbeddedBackend.StartAsync(new BackendSettings { Database = database }));
            await using var a = started[0];
            await using var b = started[1];
            using var httpA = new HttpClient { BaseAddress = a.BaseUrl };
            using var httpB = new HttpClient { BaseAddress = b.BaseUrl };
            var userId = "shared-" + Guid.NewGuid().ToString("N");
            // The user signs in at the first instance only. The bonus is then claimed at the
            // second with that token, which works only if it knows the user and accepts a token it
            // did not issue.
            var signIn = await TestUser.AuthenticateAsync(httpA, userId, "shared-device");
            signIn.AssertOk();

            using var request = new HttpRequestMessage(HttpMethod.Post, "/reward/v1/welcome-bonus") { Content = new StringContent("{}") };
            request.Headers.Add("X-Api-Key", BackendSettings.DevelopmentApiKey);
            request.Headers.Add("X-Client-Token", BackendSettings.DevelopmentAppToken);
            request.Headers.Add("X-User-Id", userId);
            request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString());
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + signIn.Json.GetProperty("accessToken").GetString());
            Assert.Equal(HttpStatusCode.OK, (await httpB.SendAsync(request)).StatusCode);

            await using var check = new Npgsql.NpgsqlConnection(database);
            await check.OpenAsync();
            await using var versions = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM schema_version", check);
            // PostgreSQL returns COUNT(*) as a 64-bit number, and the boxed value equals the
            // expected one only if that is a long too. Rows beyond the number of steps would mean
            // that both instances had recorded a migration.
            Assert.Equal((long)SpinVault.Backend.Storage.Migrations.Steps.Count, await versions.ExecuteScalarAsync());
        }
        finally
        {
            // Disposed connections stay open in the pool, so they are closed before the schema
            // they used is dropped. CASCADE then removes the tables with it.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(server);
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public async Task Settings_come_from_file_then_environment_then_command_line_and_lists_replace_the_defaults()
    {
        var file = Path.Combine(Path.GetTempPath(), $"spinvault-settings-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(file, """
            {
              "CreditPerImpression": 7,
              "WelcomeBonusCredit": 70,
              "CurrencyName": "vouchers",
              "PayoutStatusPace": "00:01:00",
              "PayoutOptions": [ { "Id": 5, "Name": "5 EUR", "Amount": 5, "Currency": "eur", "Units": 4000, "ExchangeRate": 800 } ],
              "BannedUserIds": [ "a", "b" ]
            }
            """);
        // Must be set before the configuration is built, as that is when the environment is read.
        // It applies to the whole test process, so the finally block has to remove it again.
        Environment.SetEnvironmentVariable("SPINVAULT_BACKEND_WelcomeBonusCredit", "71");
        try
        {
            // The layers override each other key by key: the impression credit stays 7 from the
            // file, the welcome bonus goes from 70 to 71 through the environment, and the currency
            // name goes from "vouchers" to "tickets" through the command line.
            var configuration = BackendSettingsLoader.BuildConfiguration(["--settings", file, "--CurrencyName", "tickets", "--urls", "http://127.0.0.1:9"]);
            var settings = BackendSettingsLoader.Load(configuration);

            Assert.Equal(7, settings.CreditPerImpression);
            Assert.Equal(71, settings.WelcomeBonusCredit);
            Assert.Equal("tickets", settings.CurrencyName);
            Assert.Equal(TimeSpan.FromMinutes(1), settings.PayoutStatusPace);
            // Binding a list normally adds to the defaults, which would give the six default
            // options plus this one. A single option shows that the configured list takes their
            // place.
            var option = Assert.Single(settings.PayoutOptions);
            Assert.Equal((5, "eur", 4000, 800), (option.Id, option.Currency, option.Units, option.ExchangeRate));
            Assert.Equal(["a", "b"], settings.BannedUserIds);
            // The listening address is read from the configuration itself, not from the settings
            // object.
            Assert.Equal("http://127.0.0.1:9", configuration["urls"]);
            // A key that no layer sets keeps its built-in default.
            Assert.Equal(BackendSettings.DevelopmentApiKey, settings.ApiKey);
            Assert.Empty(BackendSettingsLoader.Validate(settings));

            // An empty configuration gives the pure defaults, and also shows that loading the list
            // above did not change them for later calls.
            var defaults = BackendSettingsLoader.Load(new ConfigurationBuilder().Build());
            Assert.Equal(6, defaults.PayoutOptions.Count);
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process do not pick up 71.
            Environment.SetEnvironmentVariable("SPINVAULT_BACKEND_WelcomeBonusCredit", null);
            File.Delete(file);
        }
    }

    [Fact]
    public void Unusable_settings_are_named_without_their_values()
    {
        // Four settings are wrong at once, so the checks below also prove that validation collects
        // every problem and does not stop at the first.
        var settings = new BackendSettings { ApiKey = "not-a-uuid-but-secret", AppToken = "ABCDEF", JwtSecret = "short", PayoutOptions = [] };

        var problems = BackendSettingsLoader.Validate(settings);
        Assert.Contains(problems, p => p.StartsWith("ApiKey", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("AppToken", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("JwtSecret", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("PayoutOptions", StringComparison.Ordinal));
        // Building the app validates too, so a host that never calls Validate still gets an
        // exception, and its message must not repeat the key.
        var error = Assert.Throws<ArgumentException>(() => BackendApp.Build(settings, new BackendHostOptions()));
        Assert.DoesNotContain("not-a-uuid-but-secret", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standalone_program_serves_on_the_given_address()
    {
        var folder = Path.Combine(Path.GetTempPath(), "spinvault-backend-tests", Guid.NewGuid().ToString("N"));
        // Created up front because it becomes the child's working directory, which must exist when
        // the process starts.
        Directory.CreateDirectory(folder);
        var dll = typeof(EmbeddedBackend).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // Port 0 lets the system choose a free port, so parallel runs do not collide. The real
        // port is then known only from the program's output.
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--Database", Path.Combine(folder, "standalone.db") })
        {
            start.ArgumentList.Add(arg);
        }
        // Set in the child's environment only, so there is nothing to restore in this process.
        start.Environment["SPINVAULT_BACKEND_CreditPerImpression"] = "3";
        using var process = Process.Start(start)!;
        try
        {
            var address = await ReadListeningAddressAsync(process);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/user/v1/time")).StatusCode);
        }
        finally
        {
            // The server runs until it is stopped, so it is killed. Waiting for its exit before
            // the delete matters, as a running process could still hold the database file open.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_OpenAPI_document_validates_as_OpenAPI_3_1()
    {
        await using var backend = await TestBackend.StartAsync("sqlite");
        var file = Path.Combine(Path.GetTempPath(), $"spinvault-openapi-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(file, await backend.Http.GetStringAsync("/openapi/v1.json"));
        try
        {
            var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "-m", "openapi_spec_validator", file })
            {
                start.ArgumentList.Add(arg);
            }
            Process? validator;
            try
            {
                // Process.Start throws Win32Exception when there is no python3 to run. Turning
                // that into null lets the assertion below fail with a message that says what to
                // install.
                validator = Process.Start(start);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                validator = null;
            }
            Assert.True(validator is not null, "python3 with openapi-spec-validator is needed to check the API document (pip install openapi-spec-validator)");
            using (validator)
            {
                var output = await validator.StandardOutput.ReadToEndAsync() + await validator.StandardError.ReadToEndAsync();
                await validator.WaitForExitAsync();
                // The validator's output is the failure message, so a rejected document, or a
                // Python without the module, explains itself in the test result.
                Assert.True(validator.ExitCode == 0, output);
                // An exit code of 0 is not enough on its own; the validator must also say that it
                // checked the document and found it valid.
                Assert.Contains(": OK", output, StringComparison.Ordinal);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below, except the last, which uses the
    /// default arm. A new name needs an arm of its own, or it would run as the PostgreSQL case.
    /// </summary>
    public static TheoryData<string> StartFailures => new() { "port taken", "malformed urls", "folder cannot be made", "database path is a folder", "a file that is not a database", "PostgreSQL unreachable" };

    /// <summary>Every way the standalone backend can fail to start ends in one clear line and a non-zero exit, and touches no file.</summary>
    [Theory, MemberData(nameof(StartFailures))]
    public async Task A_start_up_failure_is_one_clear_line_and_a_non_zero_exit(string failure)
    {
        var folder = Path.Combine(Path.GetTempPath(), "spinvault-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The listener stays open until the test ends, so the port is still taken when the child
        // tries to bind it. Its number is known only after Start.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // The one-byte file serves two cases: opened as a database it is not one, and used as a
        // parent folder it makes creating "inside" impossible.
        var notADatabase = Path.Combine(folder, "one-byte.db");
        await File.WriteAllBytesAsync(notADatabase, [0x7]);
        // Each case breaks one thing and keeps the other argument usable. The PostgreSQL case
        // points at port 1 with a three-second timeout to fail quickly, and carries a password
        // that the output must not show.
        var (urls, database) = failure switch
        {
            "port taken" => ($"http://127.0.0.1:{port}", Path.Combine(folder, "a.db")),
            "malformed urls" => ("http//127.0.0.1:not-a-port", Path.Combine(folder, "a.db")),
            "folder cannot be made" => ("http://127.0.0.1:0", Path.Combine(notADatabase, "inside", "a.db")),
            "database path is a folder" => ("http://127.0.0.1:0", folder),
            "a file that is not a database" => ("http://127.0.0.1:0", notADatabase),
            _ => ("http://127.0.0.1:0", "Host=127.0.0.1;Port=1;Username=nobody;Password=very-secret-pg-password;Timeout=3"),
        };
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var arg in new[] { typeof(EmbeddedBackend).Assembly.Location, "--urls", urls, "--Database", database })
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(start)!;
            // Both streams are read from the start, before waiting for the exit. A child that
            // filled an unread pipe would block and never end.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // If the backend starts after all, it would run on without end; after 60 seconds the
            // wait is cancelled and the test fails.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);

            Assert.NotEqual(0, process.ExitCode);
            var lines = ((await stdout) + (await stderr)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Output and error text are joined first, so the one line allowed is counted over both
            // streams, with blank lines left out.
            var line = Assert.Single(lines);
            Assert.StartsWith("spinvault-backend: cannot start: ", line, StringComparison.Ordinal);
            Assert.DoesNotContain("very-secret-pg-password", line, StringComparison.Ordinal);
            // Stack trace lines in .NET begin this way, so the message must not have a trace
            // folded into it.
            Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
            // The file that is not a database is left as it was.
            Assert.Equal([0x7], await File.ReadAllBytesAsync(notADatabase));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads the child's output line by line until it announces its address, and skips other lines.
    /// It gives up with a cancellation after 30 seconds.
    /// </summary>
    static async Task<string> ReadListeningAddressAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            const string marker = "listening on ";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (line.Contains("SpinVault backend", StringComparison.Ordinal) && at >= 0)
            {
                return line[(at + marker.Length)..].Split(',')[0].Trim();
            }
        }
        // The loop ends only when the output stream closes, which means the program stopped before
        // it announced an address. Its error text goes into the exception to show why.
        throw new InvalidOperationException("the backend ended without listening: " + await process.StandardError.ReadToEndAsync());
    }
}
