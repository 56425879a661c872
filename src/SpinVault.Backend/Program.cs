/*
 * Runs the backend as a console process and reports the result as an exit code: 0 after help or a
 * normal shutdown, 1 for a failed start, 2 for unusable settings. Main loads and checks the
 * settings, builds the app, migrates the database, starts listening and waits for shutdown.
 * Failures while building, migrating or starting pass through StartFailure, which reduces them to
 * one line for standard error.
 */
namespace SpinVault.Backend;

/// <summary>The backend on its own: dotnet run --project src/SpinVault.Backend -- --urls http://127.0.0.1:8080</summary>
public static partial class Program
{
    /// <summary>
    /// Used when the configuration has no "urls" value. Being loopback, it is not reachable from
    /// other machines.
    /// </summary>
    const string DefaultUrls = "http://127.0.0.1:8080";

    public static async Task<int> Main(string[] args)
    {
        // Checked before the settings are read, so help works even with a broken settings file.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        IConfigurationRoot configuration;
        BackendSettings settings;
        try
        {
            configuration = BackendSettingsLoader.BuildConfiguration(args);
            settings = BackendSettingsLoader.Load(configuration);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or FileNotFoundException or InvalidDataException)
        {
            await Console.Error.WriteLineAsync("spinvault-backend: cannot read the settings: " + e.Message).ConfigureAwait(false);
            return 2;
        }
        // Validation returns a list instead of throwing, so one run prints all the problems found,
        // and nothing is built from settings that failed.
        var problems = BackendSettingsLoader.Validate(settings);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                await Console.Error.WriteLineAsync("spinvault-backend: " + problem).ConfigureAwait(false);
            }
            return 2;
        }

        // Declared outside the try so that the catch can dispose a half-started app; null there
        // means that Build itself threw.
        WebApplication? app = null;
        try
        {
            app = BackendApp.Build(settings, new BackendHostOptions
            {
                Urls = configuration["urls"] ?? DefaultUrls,
                HostConfiguration = configuration,
                ConsoleLogging = true,
            });
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SpinVault.Backend");
            // Migration finishes before the server listens, so no request meets an outdated
            // schema.
            await BackendApp.MigrateAsync(app, CancellationToken.None).ConfigureAwait(false);
            await app.StartAsync().ConfigureAwait(false);
            // The bound addresses are read after the start because a requested port 0 gets its
            // real number only on binding. For PostgreSQL just the name is logged, as the Database
            // setting is then a connection string that may hold a password.
            LogStarted(log, string.Join(", ", BackendApp.BoundAddresses(app)), settings.UsesPostgres ? "PostgreSQL" : "SQLite " + Path.GetFullPath(settings.Database));
            if (BackendSettingsLoader.UsesDevelopmentSecrets(settings))
            {
                LogDevelopmentSecrets(log);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One clear line, whatever stopped the start: a taken port, a bad address, a database that
            // cannot be made, opened or reached.
            await Console.Error.WriteLineAsync("spinvault-backend: cannot start: " + StartFailure(e, settings)).ConfigureAwait(false);
            if (app is not null)
            {
                await DisposeQuietlyAsync(app).ConfigureAwait(false);
            }
            return 1;
        }
        await using (app.ConfigureAwait(false))
        {
            // The app is already started, so this only waits; leaving the block disposes it, even
            // when the wait throws.
            await app.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>What went wrong, on one line, without secrets (a connection string's password stays out).</summary>
    internal static string StartFailure(Exception e, BackendSettings settings)
    {
        var root = e;
        // Unwraps nested aggregates to the first real cause: an aggregate holding an aggregate
        // holding an IOException ends at the IOException.
        while (root is AggregateException { InnerException: { } inner })
        {
            root = inner;
        }
        // The first matching arm wins. DirectoryNotFoundException is also an IOException, but
        // reaches its own arm unless its text mentions an address in use. The "when" before the
        // listening-address text covers all three types listed there; an InvalidOperationException
        // with no sign of Kestrel, a URL or an address falls to the last arm.
        var what = root switch
        {
            IOException when root.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)
                || root.InnerException?.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase) == true
                => "the address is already in use",
            Microsoft.Data.Sqlite.SqliteException sqlite => "the SQLite database cannot be used: " + sqlite.Message,
            Npgsql.NpgsqlException => "PostgreSQL cannot be reached or refused the connection",
            InvalidDataException or UnauthorizedAccessException or DirectoryNotFoundException => root.Message,
            FormatException or UriFormatException or InvalidOperationException when root.StackTrace?.Contains("Kestrel", StringComparison.Ordinal) == true
                || root.Message.Contains("URL", StringComparison.OrdinalIgnoreCase) || root.Message.Contains("address", StringComparison.OrdinalIgnoreCase)
                => "the listening address is not usable: " + root.Message,
            _ => root.GetType().Name + ": " + root.Message,
        };
        var line = what.ReplaceLineEndings(" ");
        foreach (var secret in settings.Secrets())
        {
            // Masks secrets in whichever text was chosen above, by exact match. Secrets() must
            // yield no empty string, because Replace throws on one.
            line = line.Replace(secret, "***", StringComparison.Ordinal);
        }
        return line;
    }

    /// <summary>
    /// Swallows disposal errors, so that a second failure cannot replace the printed reason or the
    /// exit code 1.
    /// </summary>
    static async Task DisposeQuietlyAsync(WebApplication app)
    {
        try
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Already failing; the reason was printed.
        }
    }

    /// <summary>
    /// Written by hand: keep the default address in step with DefaultUrls and the exit codes with
    /// Main. The closing quotes' indentation is stripped from each line.
    /// </summary>
    const string Usage = """
        spinvault-backend: the SpinVault reference backend.

        Options (each setting of BackendSettings can be given as --Name value):
          --urls URLS          addresses to listen on, ';'-separated (default http://127.0.0.1:8080)
          --settings FILE      JSON settings file (default: spinvault-backend.json in the working folder, if any;
                               or the file named by SPINVAULT_BACKEND_SETTINGS)
          --Database VALUE     SQLite file path, or a PostgreSQL connection string (Host=...;Username=...;...)
          --ApiKey, --AppToken, --JwtSecret, --AnalyticsAuthorization, --AnalyticsAppId, --AdNetworkSecret, --OfferwallSecret
          --CreditPerImpression, --WelcomeBonusCredit, --CreditPerPlaytimeMinute, --PayoutStatusPace hh:mm:ss
          --DevelopmentWalletCredit N   development only: units in every new wallet (default 0)
          --MaxImpressionsPerDay, --MaxPlaytimeMinutesPerDay, --AuthCallsPerAddressPerHour, --MoneyCallsPerAddressPerMinute (0: no limit)
          --AccessTokenLifetime, --RefreshTokenLifetime, --TrustedProxies:0 IP
          --BannedUserIds:0 ID --MaxBodyBytes N
          -h, --help           this text

        Environment variables SPINVAULT_BACKEND_<Name> set the same (lists as <Name>__0, <Name>__1 ...).
        Precedence: defaults < settings file < environment < command line.
        A start that fails prints one line and exits with 1 (2 for unusable settings).
        """;

    /// <summary>
    /// The logging generator supplies the body and matches placeholders to parameters by name, so
    /// rename {Urls} and urls together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "SpinVault backend listening on {Urls}, database: {Database}")]
    static partial void LogStarted(ILogger logger, string urls, string database);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Development keys or secrets are in use; replace them in a deployment")]
    static partial void LogDevelopmentSecrets(ILogger logger);
}
