namespace SpinVault.Backend;

/// <summary>The backend on its own: dotnet run --project src/SpinVault.Backend -- --urls http://127.0.0.1:8080</summary>
public static partial class Program
{
    const string DefaultUrls = "http://127.0.0.1:8080";

    public static async Task<int> Main(string[] args)
    {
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
        var problems = BackendSettingsLoader.Validate(settings);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                await Console.Error.WriteLineAsync("spinvault-backend: " + problem).ConfigureAwait(false);
            }
            return 2;
        }

        var app = BackendApp.Build(settings, new BackendHostOptions
        {
            Urls = configuration["urls"] ?? DefaultUrls,
            HostConfiguration = configuration,
            ConsoleLogging = true,
        });
        await using (app.ConfigureAwait(false))
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SpinVault.Backend");
            await BackendApp.MigrateAsync(app, CancellationToken.None).ConfigureAwait(false);
            await app.StartAsync().ConfigureAwait(false);
            LogStarted(log, string.Join(", ", BackendApp.BoundAddresses(app)), settings.UsesPostgres ? "PostgreSQL" : "SQLite " + Path.GetFullPath(settings.Database));
            if (BackendSettingsLoader.UsesDevelopmentSecrets(settings))
            {
                LogDevelopmentSecrets(log);
            }
            await app.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }

    const string Usage = """
        spinvault-backend: the SpinVault reference backend.

        Options (each setting of BackendSettings can be given as --Name value):
          --urls URLS          addresses to listen on, ';'-separated (default http://127.0.0.1:8080)
          --settings FILE      JSON settings file (default: spinvault-backend.json in the working folder, if any;
                               or the file named by SPINVAULT_BACKEND_SETTINGS)
          --Database VALUE     SQLite file path, or a PostgreSQL connection string (Host=...;Username=...;...)
          --ApiKey, --AppToken, --JwtSecret, --AnalyticsAuthorization, --AnalyticsAppId
          --CreditPerImpression, --WelcomeBonusCredit, --CreditPerPlaytimeMinute, --PayoutStatusPace hh:mm:ss
          --BannedUserIds:0 ID --MaxBodyBytes N
          -h, --help           this text

        Environment variables SPINVAULT_BACKEND_<Name> set the same (lists as <Name>__0, <Name>__1 ...).
        Precedence: defaults < settings file < environment < command line.
        """;

    [LoggerMessage(Level = LogLevel.Information, Message = "SpinVault backend listening on {Urls}, database: {Database}")]
    static partial void LogStarted(ILogger logger, string urls, string database);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Development keys or secrets are in use; replace them in a deployment")]
    static partial void LogDevelopmentSecrets(ILogger logger);
}
