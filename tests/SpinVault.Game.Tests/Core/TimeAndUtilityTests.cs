/*
 * Checks the small helpers for countdown texts, timestamps, the server-adjusted clock, frame time,
 * layer masks, list chunks and calendar starts. Most are pure functions tested by value; the clock
 * and frame time tests need a headless host, because they read time from the running game.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Tests.Core;

public sealed class TimeAndUtilityTests
{
    /// <summary>
    /// Zero units are left out, except that 0 itself gives "0s", and a negative input gives an
    /// empty text. At most two units appear: 100000 is 27 hours, 46 minutes and 40 seconds, and the
    /// seconds are dropped.
    /// </summary>
    [Theory]
    [InlineData(0L, false, "0s")]
    [InlineData(59L, false, "59s")]
    [InlineData(60L, false, "1m")]
    [InlineData(61L, false, "1m 1s")]
    [InlineData(3600L, false, "1h")]
    [InlineData(3660L, false, "1h 1m")]
    [InlineData(86400L, true, "1d")]
    [InlineData(90000L, true, "1d 1h")]
    [InlineData(100000L, false, "27h 46m")]
    [InlineData(-5L, false, "")]
    public void Countdown_texts(long seconds, bool withDays, string expected) =>
        Assert.Equal(expected, TimerUtility.FormatSeconds(seconds, withDays));

    [Fact]
    public void Fractional_seconds_are_truncated() => Assert.Equal("59s", TimerUtility.FormatSeconds(59.9, false));

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(1_767_225_599L)]
    [InlineData(4_102_444_800L)]
    public void Timestamps_round_trip(long t) => Assert.Equal(t, TimerUtility.ConvertToTimestamp(TimerUtility.ConvertToDateTime(t)));

    [Fact]
    public void The_game_clock_follows_the_server_offset()
    {
        using var host = new HeadlessHost();
        var device = TimerUtility.DeviceUtcNow;
        TimerUtility.SetServerDateTime(device.AddHours(-1));
        Assert.Equal(device.AddHours(-1), TimerUtility.CurrentTime);
        host.Advance(10);
        Assert.Equal(TimerUtility.DeviceUtcNow.AddHours(-1), TimerUtility.CurrentTime);
        // The offset is device time minus server time, so a server one hour behind gives plus one
        // hour.
        Assert.Equal(TimeSpan.FromHours(1), TimerUtility.serverTimeUtcOffset);
    }

    [Fact]
    public void Unscaled_frame_time_is_zero_while_paused()
    {
        using var host = new HeadlessHost();
        Time.timeScale = 0;
        host.Step();
        Assert.Equal(0f, TimeUtils.UnscaledDeltaTime);
        Time.timeScale = 0.5f;
        host.Step();
        // At half speed the unscaled time is still the full frame.
        Assert.Equal((float)host.FrameTime, TimeUtils.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void Layer_masks_and_chunks()
    {
        Assert.Equal(-1, LayerUtils.GetLayerFromMask(new LayerMask(0)));
        // With bits 3 and 5 set, the lowest layer is returned; an empty mask gives -1.
        Assert.Equal(3, LayerUtils.GetLayerFromMask(new LayerMask((1 << 3) | (1 << 5))));
        // An int shift uses the low five bits of its count, so layer 37 tests bit 5.
        Assert.True(LayerUtils.Contains(new LayerMask(1 << 5), 37));
        var chunks = new List<int> { 1, 2, 3, 4, 5 }.ChunkBy(2);
        Assert.Equal(new[] { 2, 2, 1 }, chunks.Select(c => c.Count));
        Assert.Equal(5, chunks[2][0]);
    }

    [Fact]
    public void Weeks_and_days_start_at_midnight()
    {
        var wed = new DateTime(2026, 12, 23, 15, 30, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2026, 12, 23), wed.StartOfDay());
        Assert.Equal(new DateTime(2026, 12, 21), wed.StartOfWeek(DayOfWeek.Monday));
    }
}
