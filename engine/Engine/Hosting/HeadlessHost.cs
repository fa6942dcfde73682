using Engine.Timing;

namespace Engine.Hosting;

/// <summary>A host without a window: tests drive it with a manual clock, the headless run with the real one.</summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(IClock? clock = null) : base(clock ?? new ManualClock())
    {
    }

    public ManualClock? ManualClock => Clock as ManualClock;
}
