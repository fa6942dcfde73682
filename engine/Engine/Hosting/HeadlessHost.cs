using Engine.Timing;

namespace Engine.Hosting;

/// <summary>A host without a window: tests drive it with a manual clock, the headless run with the real one.</summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>A host on <paramref name="clock"/>, a new <see cref="Timing.ManualClock"/> when null.</summary>
    public HeadlessHost(IClock? clock = null) : base(clock ?? new ManualClock())
    {
    }

    /// <summary>
    /// The host's clock when it is a manual one (step it with <see cref="Timing.ManualClock.Advance"/>), else null.
    /// </summary>
    public ManualClock? ManualClock => Clock as ManualClock;
}
