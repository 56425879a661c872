/*
 * Derives the game's time from the device clock and holds small helpers for countdown texts, frame
 * times, task waits, layer masks and lists. SetServerDateTime stores how far the device is from
 * the server, and CurrentTime subtracts that on each read. CurrentTs and BeginningOfDay build on
 * CurrentTime, so they follow a server time only after it has been set. The other helpers keep no
 * state of their own, apart from the task a wait holds.
 */
using System.Globalization;
using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>
/// The game clock: device UTC corrected by the offset to the backend's time. Every timer of the
/// game (refills, ad limits, notifications, payout dates) reads <see cref="CurrentTime"/>.
/// </summary>
public static class TimerUtility
{
    public static readonly DateTime unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Held per engine runtime, so one runtime's server time does not shift the clock of another.
    /// </summary>
    private static readonly RuntimeLocal<TimeSpan> s_offset = new();
    private static readonly RuntimeLocal<DateTime> s_lastServerTime = new();

    /// <summary>Device UTC now minus the server time when it was last received (this run's).</summary>
    public static TimeSpan serverTimeUtcOffset { get => s_offset.Value; set => s_offset.Value = value; }

    public static DateTime lastServerTime { get => s_lastServerTime.Value; set => s_lastServerTime.Value = value; }

    public static readonly IReadOnlyList<string> defaultDateTimeFormats = new[]
    {
        "yyyy-MM-ddTHH:mm:ss.FFFFFFZ", "yyyy-MM-ddTHH:mm:ss.FFFFZ", "yyyy-MM-ddTHH:mm:ss.FFFZ", "yyyy-MM-ddTHH:mm:ss.FFZ",
        "yyyy-MM-ddTHH:mm:ssZ", "yyyy-MM-dd HH:mm:ssZ", "yyyy-MM-dd HH:mm:ss.FFFFFF", "yyyy-MM-dd HH:mm:ss.FFFF",
        "yyyy-MM-dd HH:mm:ss.FFF", "yyyy-MM-dd HH:mm:ss.FF", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm.ss.FFFF",
        "yyyy-MM-dd HH:mm.ss.FFF", "yyyy-MM-dd HH:mm.ss.FF", "yyyy-MM-dd HH:mm.ss",
    };

    /// <summary>Device UTC now, from the host's clock.</summary>
    public static DateTime DeviceUtcNow => (Runtime.Current?.TimeProvider ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    public static DateTime CurrentTime => DeviceUtcNow - serverTimeUtcOffset;

    public static long CurrentTs => ConvertToTimestamp(CurrentTime);

    public static DateTime BeginningOfDay => CurrentTime.StartOfDay();

    /// <summary>
    /// Expects UTC, because DateTime subtraction ignores Kind and a local time would shift the
    /// clock by its zone. With the device at 12:05 and the server at 12:00 the offset is 5 minutes;
    /// at device time 12:15, CurrentTime gives 12:10.
    /// </summary>
    public static void SetServerDateTime(DateTime i_serverTime)
    {
        lastServerTime = i_serverTime;
        serverTimeUtcOffset = DeviceUtcNow - i_serverTime;
    }

    /// <summary>
    /// Whole seconds since the epoch; the integer division drops the fraction, so 1.9 s gives 1.
    /// </summary>
    public static long ConvertToTimestamp(DateTime value) => (value - unixEpoch).Ticks / 10_000_000;

    public static long ConvertToTimestamp(TimeSpan i_timeSpan) => i_timeSpan.Ticks / 10_000_000;

    public static DateTime ConvertToDateTime(long unixTime) => new(unixEpoch.Ticks + unixTime * 10_000_000, DateTimeKind.Utc);

    public static string GetTimestampWithDecimals(DateTime dateTime) =>
        ((dateTime - unixEpoch).Ticks / 1e7).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds up, so a countdown with 0.2 s left still counts as 1 and reaches 0 only when the time
    /// is over.
    /// </summary>
    public static long GetRoundedTotalSeconds(TimeSpan i_timeSpan) => (long)Math.Ceiling(i_timeSpan.TotalSeconds);

    public static string FormatSeconds(double i_seconds, bool i_formatWithDays) => FormatSeconds((long)i_seconds, i_formatWithDays);

    /// <summary>The countdown text: the two largest units, "1h 1m", "59s", "1d 1h".</summary>
    public static string FormatSeconds(long i_seconds, bool i_formatWithDays)
    {
        // Each step takes its unit out of s and leaves the rest to the next. 90061 gives "1d 1h"
        // with days, but "25h 1m" without, as the hours then hold the whole days.
        var s = i_seconds;
        long days = 0, hours = 0, minutes = 0;
        if (s >= 86400 && i_formatWithDays)
        {
            days = s / 86400;
            s %= 86400;
        }
        if (s >= 3600)
        {
            hours = s / 3600;
            s %= 3600;
        }
        if (s >= 60)
        {
            minutes = s / 60;
            s %= 60;
        }
        var seconds = s;
        long first, second;
        string u1, u2;
        if (i_formatWithDays && days > 0) { first = days; u1 = "d"; second = hours; u2 = "h"; }
        else if (hours > 0) { first = hours; u1 = "h"; second = minutes; u2 = "m"; }
        else if (minutes > 0) { first = minutes; u1 = "m"; second = seconds; u2 = "s"; }
        else return seconds < 0 ? "" : seconds.ToString(CultureInfo.InvariantCulture) + "s";
        var text = first.ToString(CultureInfo.InvariantCulture) + u1;
        // A zero second unit is left out rather than replaced by a smaller one: 3605 gives "1h",
        // not "1h 5s".
        if (second > 0) text += " " + second.ToString(CultureInfo.InvariantCulture) + u2;
        return text;
    }

    /// <summary>Kept for the cheat menu's signature; time travel is not offered.</summary>
    public static void AdvanceTimeCheat(long i_cheatTimeSeconds) { }
}

public static class DateTimeExtensions
{
    /// <summary>
    /// The result's Kind is Unspecified, so ToUniversalTime would treat it as local time.
    /// </summary>
    public static DateTime StartOfDay(this DateTime dt) => new(dt.Year, dt.Month, dt.Day, 0, 0, 0, DateTimeKind.Unspecified);

    public static DateTime StartOfWeek(this DateTime dt, DayOfWeek startOfWeek)
    {
        // Adding 7 keeps the remainder from going negative: for a week starting on Monday, Sunday
        // gives (7 + 0 - 1) % 7 = 6 days back.
        var diff = (7 + (dt.DayOfWeek - startOfWeek)) % 7;
        return dt.AddDays(-diff).StartOfDay();
    }
}

public static class TimeUtils
{
    /// <summary>The frame's time without the time scale; 0 while paused (scale below 0.01).</summary>
    public static float UnscaledDeltaTime => Time.timeScale < 0.01f ? 0f : Time.deltaTime / Time.timeScale;

    public static float FixedUnscaledDeltaTime => Time.timeScale < 0.01f ? 0f : Time.fixedDeltaTime / Time.timeScale;
}

/// <summary>A wait for an asynchronous task: released when it completes, however it ends.</summary>
public sealed class WaitForTaskCompletion : CustomYieldInstruction
{
    private readonly Task _task;

    public WaitForTaskCompletion(Task task) => _task = task;

    /// <summary>
    /// Reading IsCompleted does not rethrow a failure, so the waiting coroutine must check how the
    /// task ended.
    /// </summary>
    public override bool keepWaiting => !_task.IsCompleted;
}

public static class EngineExtensions
{
    /// <summary>Changes the active state only when it differs.</summary>
    public static void SetActiveFast(this GameObject g, bool active)
    {
        if (g.activeSelf != active) g.SetActive(active);
    }
}

public static class Utils
{
    public static T RandomEnumValue<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[Rng.Range(0, values.Length)];
    }
}

/// <summary>A 32-bit layer mask.</summary>
public readonly record struct LayerMask(int value);

public static class LayerUtils
{
    public static int GetLayerFromMask(LayerMask aMask)
    {
        var m = aMask.value;
        // Zero has no set bit and would count as 32, hence -1. Otherwise the lowest set bit wins:
        // mask 12 gives layer 2.
        if (m == 0) return -1;
        return System.Numerics.BitOperations.TrailingZeroCount(m);
    }

    public static bool Contains(LayerMask mask, int layer) => (mask.value & (1 << (layer & 31))) != 0;
}

public static class ListExtensions
{
    /// <summary>
    /// Keeps the order, and the last chunk may be shorter: 7 items by 3 give 3, 3 and 1. An empty
    /// source gives no chunks; chunkSize must be positive.
    /// </summary>
    public static List<List<T>> ChunkBy<T>(this List<T> source, int chunkSize)
    {
        var chunks = new List<List<T>>();
        for (var i = 0; i < source.Count; i++)
        {
            if (i % chunkSize == 0) chunks.Add(new List<T>(chunkSize));
            chunks[i / chunkSize].Add(source[i]);
        }
        return chunks;
    }
}
