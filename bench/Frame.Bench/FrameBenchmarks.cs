using BenchmarkDotNet.Attributes;

namespace Frame.Bench;

/// <summary>One frame of the main loop: an empty engine world (baseline) and the booted core with every service idle.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private CoreWorld _world = null!;

    [GlobalSetup(Target = nameof(EmptyWorld))]
    public void SetUpEmpty() => _world = CoreWorld.Empty();

    [GlobalSetup(Target = nameof(IdleCore))]
    public void SetUpIdle() => _world = CoreWorld.Booted();

    [GlobalCleanup]
    public void CleanUp() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => _world.Frame();

    [Benchmark]
    public void IdleCore() => _world.Frame();
}
