/*
 * Turns layered configuration into a BackendSettings object and reports what is unusable in it.
 * The calls are meant to run in order: BuildConfiguration picks the settings file and stacks the
 * sources, Load binds the result onto the defaults, and Validate returns the problems as texts.
 * Load does not call Validate and Validate does not throw, so the caller has to run the check and
 * act on a non-empty list. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace SpinVault.Backend;

/// <summary>Reads <see cref="BackendSettings"/> from configuration and checks them.</summary>
public static class BackendSettingsLoader
{
    /// <summary>Prefix of the environment variables that set the backend (SPINVAULT_BACKEND_ApiKey, ...).</summary>
    public const string EnvironmentPrefix = "SPINVAULT_BACKEND_";

    /// <summary>The settings file used when neither --settings nor SPINVAULT_BACKEND_SETTINGS names one.</summary>
    public const string DefaultSettingsFile = "spinvault-backend.json";

    /// <summary>
    /// Defaults, then the settings file (--settings PATH, else SPINVAULT_BACKEND_SETTINGS, else
    /// spinvault-backend.json in the working folder when it exists), then environment variables, then
    /// the command line (--Name value); later sources win.
    /// </summary>
    public static IConfigurationRoot BuildConfiguration(string[] args)
    {
        // The file is chosen before the builder exists, because its path decides which source is
        // added first. The command line wins over the environment variable.
        var file = SettingsFileFromArgs(args) ?? Environment.GetEnvironmentVariable(EnvironmentPrefix + "SETTINGS");
        var builder = new ConfigurationBuilder();
        if (file is not null)
        {
            // A file that was named must exist: with optional false, Build throws when it is
            // missing. The full path is needed because the JSON source resolves relative paths
            // against its own base folder, not the working folder.
            builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
        }
        else if (File.Exists(DefaultSettingsFile))
        {
            // Optional here, so a default file that disappears after the Exists check does not
            // stop the start.
            builder.AddJsonFile(Path.GetFullPath(DefaultSettingsFile), optional: true, reloadOnChange: false);
        }
        // The prefix is cut from the names, so SPINVAULT_BACKEND_ApiKey sets the key ApiKey and
        // overrides the same key from the file.
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        // The settings switch has been used already and is no setting itself. For example
        // --settings a.json --ApiKey x passes on only --ApiKey x.
        builder.AddCommandLine(args.Where((_, i) => !IsSettingsArg(args, i)).ToArray());
        return builder.Build();
    }

    /// <summary>
    /// Starts from the defaults of BackendSettings, so a key that no source sets keeps its default.
    /// A value that cannot be converted to the property's type makes the binder throw; ranges and
    /// formats are left to Validate.
    /// </summary>
    public static BackendSettings Load(IConfiguration configuration)
    {
        var settings = new BackendSettings();
        configuration.Bind(settings);
        // The binder adds configured list items to the defaults; a configured list replaces them instead.
        var options = configuration.GetSection(nameof(BackendSettings.PayoutOptions));
        // Read again from the section to discard the list Bind has merged. An absent section gives
        // the default options; a present one that binds to null gives an empty list, which
        // Validate reports.
        settings.PayoutOptions = options.Exists() ? options.Get<List<PayoutOptionSettings>>() ?? [] : BackendSettings.DefaultPayoutOptions();
        var banned = configuration.GetSection(nameof(BackendSettings.BannedUserIds));
        // Same replacement as above, except that an absent section means an empty list.
        settings.BannedUserIds = banned.Exists() ? banned.Get<List<string>>() ?? [] : [];
        var proxies = configuration.GetSection(nameof(BackendSettings.TrustedProxies));
        settings.TrustedProxies = proxies.Exists() ? proxies.Get<List<string>>() ?? [] : [];
        return settings;
    }

    /// <summary>What is wrong with the settings, by setting name (never by value); empty when they are usable.</summary>
    public static IReadOnlyList<string> Validate(BackendSettings s)
    {
        // Problems are collected instead of stopping at the first, so one run shows an operator
        // everything to correct.
        var problems = new List<string>();
        // Format D is 32 hexadecimal digits in five groups joined by four hyphens; braces or a
        // form without hyphens are refused.
        if (!Guid.TryParseExact(s.ApiKey, "D", out _))
        {
            problems.Add("ApiKey must be a UUID in its 36-character form");
        }
        if (s.AppToken.Length != 64 || !s.AppToken.All(char.IsAsciiHexDigitLower))
        {
            problems.Add("AppToken must be 64 lower-case hexadecimal characters");
        }
        // Counts UTF-8 bytes, not characters: 16 two-byte characters are enough, 31 ASCII letters
        // are not.
        if (Encoding.UTF8.GetByteCount(s.JwtSecret) < 32)
        {
            problems.Add("JwtSecret must be at least 32 bytes long");
        }
        if (Encoding.UTF8.GetByteCount(s.AdNetworkSecret) < 32 || Encoding.UTF8.GetByteCount(s.OfferwallSecret) < 32)
        {
            problems.Add("AdNetworkSecret and OfferwallSecret must be at least 32 bytes long");
        }
        if (s.ProviderReportMaxAge <= TimeSpan.Zero || s.RefreshTokenLifetime <= TimeSpan.Zero || s.IdempotencyKeyLifetime <= TimeSpan.Zero)
        {
            problems.Add("ProviderReportMaxAge, RefreshTokenLifetime and IdempotencyKeyLifetime must be positive");
        }
        // Zero passes here, unlike for the durations above.
        if (s.MaxImpressionsPerDay < 0 || s.MaxPlaytimeMinutesPerDay < 0 || s.AuthCallsPerAddressPerHour < 0 || s.MoneyCallsPerAddressPerMinute < 0)
        {
            problems.Add("MaxImpressionsPerDay, MaxPlaytimeMinutesPerDay, AuthCallsPerAddressPerHour and MoneyCallsPerAddressPerMinute must not be negative");
        }
        foreach (var proxy in s.TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                problems.Add("TrustedProxies must hold IP addresses");
                break;
            }
        }
        if (string.IsNullOrWhiteSpace(s.AnalyticsAuthorization))
        {
            problems.Add("AnalyticsAuthorization must be set");
        }
        // The blank test is needed as well, since Any finds no bad character in an empty text and
        // would let it through.
        if (string.IsNullOrWhiteSpace(s.AnalyticsAppId) || s.AnalyticsAppId.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-'))
        {
            problems.Add("AnalyticsAppId must be letters, digits and dashes");
        }
        if (string.IsNullOrWhiteSpace(s.CurrencyName))
        {
            problems.Add("CurrencyName must be set");
        }
        if (s.CreditPerImpression < 0 || s.WelcomeBonusCredit < 0 || s.CreditPerPlaytimeMinute < 0 || s.DevelopmentWalletCredit < 0)
        {
            problems.Add("CreditPerImpression, WelcomeBonusCredit, CreditPerPlaytimeMinute and DevelopmentWalletCredit must not be negative");
        }
        if (s.MaxPlaytimeMinutesPerReport < 1)
        {
            problems.Add("MaxPlaytimeMinutesPerReport must be at least 1");
        }
        // Widened to long before multiplying. In int arithmetic 100000 x 50000 would wrap from
        // 5,000,000,000 to 705,032,704 and pass the check.
        if ((long)s.MaxPlaytimeMinutesPerReport * s.CreditPerPlaytimeMinute > int.MaxValue)
        {
            problems.Add("MaxPlaytimeMinutesPerReport x CreditPerPlaytimeMinute must fit a balance");
        }
        if (s.PayoutOptions.Count == 0)
        {
            problems.Add("PayoutOptions must hold at least one option");
        }
        // Ids must differ even between options of different Type, because a payout request may
        // name an option by its id alone.
        if (s.PayoutOptions.Select(o => o.Id).Distinct().Count() != s.PayoutOptions.Count)
        {
            problems.Add("PayoutOptions ids must be distinct");
        }
        foreach (var o in s.PayoutOptions)
        {
            // Each bad option adds its own message, identified by id.
            if (o.Units <= 0 || o.Amount <= 0 || o.ExchangeRate <= 0 || string.IsNullOrWhiteSpace(o.Type) || string.IsNullOrWhiteSpace(o.Currency))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"PayoutOptions id {o.Id} needs positive Units, Amount and ExchangeRate, a Type and a Currency"));
            }
        }
        if (s.PayoutStatusPace <= TimeSpan.Zero || s.PaypalTicketLifetime <= TimeSpan.Zero || s.AccessTokenLifetime <= TimeSpan.Zero)
        {
            problems.Add("PayoutStatusPace, PaypalTicketLifetime and AccessTokenLifetime must be positive");
        }
        if (s.MaxBodyBytes < 1024)
        {
            problems.Add("MaxBodyBytes must be at least 1024");
        }
        if (s.AnalyticsMaxBatch < 1)
        {
            problems.Add("AnalyticsMaxBatch must be at least 1");
        }
        if (string.IsNullOrWhiteSpace(s.Database))
        {
            problems.Add("Database must name a SQLite file or a PostgreSQL connection string");
        }
        return problems;
    }

    /// <summary>True when a secret still has its development default (fine on a desk, wrong in a deployment).</summary>
    public static bool UsesDevelopmentSecrets(BackendSettings s) =>
        s.ApiKey == BackendSettings.DevelopmentApiKey
        || s.AppToken == BackendSettings.DevelopmentAppToken
        || s.JwtSecret == BackendSettings.DevelopmentJwtSecret
        || s.AnalyticsAuthorization == BackendSettings.DevelopmentAnalyticsAuthorization
        || s.AdNetworkSecret == BackendSettings.DevelopmentAdNetworkSecret
        || s.OfferwallSecret == BackendSettings.DevelopmentOfferwallSecret;

    /// <summary>
    /// Accepts "--settings PATH" and "--settings=PATH", case-sensitively, and the first match wins.
    /// A bare --settings at the very end has no value and is skipped; null tells the caller to try
    /// the environment variable.
    /// </summary>
    static string? SettingsFileFromArgs(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--settings" && i + 1 < args.Length)
            {
                return args[i + 1];
            }
            if (args[i].StartsWith("--settings=", StringComparison.Ordinal))
            {
                return args[i]["--settings=".Length..];
            }
        }
        return null;
    }

    /// <summary>
    /// Must recognise the same spellings as SettingsFileFromArgs. The last clause drops the path
    /// that follows a bare --settings; the i &gt; 0 test keeps it from reading before the array.
    /// </summary>
    static bool IsSettingsArg(string[] args, int i) =>
        args[i] == "--settings" || args[i].StartsWith("--settings=", StringComparison.Ordinal) || (i > 0 && args[i - 1] == "--settings");
}
