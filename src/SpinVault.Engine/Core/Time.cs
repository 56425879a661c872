namespace SpinVault.Engine;

/// <summary>Frame timing of the running engine (read-only for the game, except the time scale).</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.Require().Clock;

    /// <summary>Seconds of game time the last frame took (scaled by <see cref="timeScale"/>).</summary>
    public static float deltaTime => Clock.DeltaTime;

    /// <summary>Seconds of real time the last frame took.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Game time since start, in seconds.</summary>
    public static float time => (float)Clock.Time;

    /// <summary>Real time since start, in seconds.</summary>
    public static float unscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Real time since start; also moves between frames.</summary>
    public static float realtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static double timeAsDouble => Clock.Time;
    public static double realtimeSinceStartupAsDouble => Clock.RealtimeSinceStartup;

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = MathF.Max(0, value);
    }

    public static float fixedDeltaTime => 0.02f;

    public static int frameCount => Clock.FrameCount;

    /// <summary>A frame never counts more than this much time, so a stall does not jump the game.</summary>
    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }
}

/// <summary>The clock behind <see cref="Time"/>; every reading comes from the host's TimeProvider.</summary>
internal sealed class FrameClock
{
    private readonly TimeProvider _provider;
    private readonly long _startTimestamp;
    private long _lastTimestamp;

    public FrameClock(TimeProvider provider)
    {
        _provider = provider;
        _startTimestamp = _lastTimestamp = provider.GetTimestamp();
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double RealtimeSinceStartup => _provider.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>
    /// Real time since start when this frame began. Unlike <see cref="UnscaledTime"/> it is not a
    /// sum of clamped frame times, so a stall of ten seconds counts as ten seconds.
    /// </summary>
    public double FrameRealTime { get; private set; }

    public void BeginFrame()
    {
        var now = _provider.GetTimestamp();
        FrameRealTime = _provider.GetElapsedTime(_startTimestamp, now).TotalSeconds;
        var dt = (float)_provider.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        _lastTimestamp = now;
        dt = MathF.Min(MathF.Max(dt, 0), MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
        FrameCount++;
    }
}
