namespace Engine.Timing;

/// <summary>A clock that only moves when told to: tests step it frame by frame.</summary>
public sealed class ManualClock : IClock
{
    private long _elapsedTicks;

    public ManualClock(DateTime? startUtc = null)
    {
        StartUtc = startUtc ?? new DateTime(2026, 1, 5, 8, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>The wall-clock date at which the clock started; settable so tests can pick a weekday.</summary>
    public DateTime StartUtc { get; set; }

    public double RealSeconds => _elapsedTicks / (double)TimeSpan.TicksPerSecond;

    public DateTime UtcNow => StartUtc.AddTicks(_elapsedTicks);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _elapsedTicks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
    }
}
