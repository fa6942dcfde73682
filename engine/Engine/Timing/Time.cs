namespace Engine.Timing;

/// <summary>
/// Frame time and wall-clock time. Every reading of "now" in the engine and the core goes through here,
/// so a manual clock controls dates, Unix times and timers alike.
/// </summary>
public static class Time
{
    static Time() => Hosting.ProcessState.Register(static () =>
    {
        Reset(new RealClock());
        TimeZone = TimeZoneInfo.Local;
    });

    // Timers compare against frame times that are sums of float steps; this keeps 90 frames of 1/30 s at 3 s.
    internal const double Epsilon = 1e-6;

    private static IClock _clock = new RealClock();
    private static double _frameRealStart;

    /// <summary>The clock the host reads.</summary>
    public static IClock Clock => _clock;

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Unscaled seconds since start-up, read live from the clock.</summary>
    public static double RealtimeSinceStartup => _clock.RealSeconds - _frameRealStart;

    /// <summary>Frames run since the host started.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Factor on the game time: 0 pauses it, 1 runs it at real speed; real time is not scaled.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Time zone used for local dates; settable for tests.</summary>
    public static TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The current instant in UTC, from the host's clock.</summary>
    public static DateTime UtcNow => _clock.UtcNow;

    /// <summary>The current local date and time in <see cref="TimeZone"/>.</summary>
    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc), TimeZone);

    /// <summary>Milliseconds since 1970-01-01 UTC, from the host's clock.</summary>
    public static long UnixTimeMilliseconds => new DateTimeOffset(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    /// <summary>Seconds since 1970-01-01 UTC, from the host's clock.</summary>
    public static long UnixTimeSeconds => new DateTimeOffset(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>Starts time over on a clock; called by hosts.</summary>
    public static void Reset(IClock clock)
    {
        _clock = clock;
        _frameRealStart = clock.RealSeconds;
        _lastFrameReal = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = UnscaledTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }

    private static double _lastFrameReal;

    /// <summary>Begins a frame: reads the clock and derives the frame's deltas.</summary>
    internal static void BeginFrame()
    {
        var now = RealtimeSinceStartup;
        var unscaled = Math.Max(0, now - _lastFrameReal);
        _lastFrameReal = now;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(unscaled * TimeScale);
        UnscaledTime += unscaled;
        GameTime += unscaled * TimeScale;
        FrameCount++;
    }
}
