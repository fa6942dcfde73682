namespace Engine.Timing;

/// <summary>A clock that only moves when told to: tests step it frame by frame.</summary>
public sealed class ManualClock : IClock
{
    private double _elapsed;

    /// <summary>
    /// A clock at 0 seconds whose wall clock starts at <paramref name="startUtc"/> (2026-01-05 08:00 UTC, a Monday,
    /// when null).
    /// </summary>
    public ManualClock(DateTime? startUtc = null)
    {
        StartUtc = startUtc ?? new DateTime(2026, 1, 5, 8, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>The wall-clock date at which the clock started; settable so tests can pick a weekday.</summary>
    public DateTime StartUtc { get; set; }

    /// <inheritdoc/>
    public double RealSeconds => _elapsed;

    /// <inheritdoc/>
    public DateTime UtcNow => StartUtc.AddTicks((long)Math.Round(_elapsed * TimeSpan.TicksPerSecond));

    /// <summary>
    /// Moves the clock on by <paramref name="seconds"/> (not negative); the next frame reads the new time.
    /// </summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _elapsed += seconds;
    }
}
