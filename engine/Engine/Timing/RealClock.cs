namespace Engine.Timing;

#pragma warning disable RS0030 // the one place that reads the machine's clocks
/// <summary>Reads the machine's monotonic timer and wall clock.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    /// <inheritdoc/>
    public double RealSeconds => _watch.Elapsed.TotalSeconds;

    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.UtcNow;
}
#pragma warning restore RS0030
