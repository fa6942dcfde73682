namespace Engine.Timing;

/// <summary>The source of all time the engine reads. Hosts choose a real or a manual clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, read live.</summary>
    double RealSeconds { get; }

    /// <summary>The current wall-clock instant in UTC.</summary>
    DateTime UtcNow { get; }
}
