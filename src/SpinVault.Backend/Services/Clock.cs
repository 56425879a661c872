using System.Globalization;

namespace SpinVault.Backend.Services;

/// <summary>Times are kept as Unix milliseconds and travel as ISO 8601 UTC text.</summary>
internal static class Clock
{
    public static long NowMs(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static string Iso(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static string Iso(DateTimeOffset time) => Iso(time.ToUnixTimeMilliseconds());
}
