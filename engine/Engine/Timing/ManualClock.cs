namespace Engine.Timing;

/// <summary>A clock that only moves when told to: tests step it frame by frame.</summary>
public sealed class ManualClock : IClock
{
    private double _elapsed;

    public ManualClock(DateTime? startUtc = null)
    {
        StartUtc = startUtc ?? new DateTime(2026, 1, 5, 8, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>The wall-clock date at which the clock started; settable so tests can pick a weekday.</summary>
    public DateTime StartUtc { get; set; }

    public double RealSeconds => _elapsed;

    public DateTime UtcNow => StartUtc.AddTicks((long)Math.Round(_elapsed * TimeSpan.TicksPerSecond));

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _elapsed += seconds;
    }
}
