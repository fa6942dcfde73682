using BenchmarkDotNet.Attributes;
using Engine.UI.Diagnostics;

namespace Frame.Bench;

/// <summary>
/// The developer overlay's cost on the idle booted core's frame. Each frame is the application's frame followed by the
/// overlay's draw call, as the window does it, into a renderer that only counts: hidden (the default), the draw call
/// returns at once and nothing else of the overlay runs; shown, the frame also records its length and every 0.25 s
/// of frame time (every 8th frame at 30 frames/s) samples every figure source and updates the texts, and the draw
/// walks the panel, the graph's bars and the text lines.
/// </summary>
[MemoryDiagnoser]
public class OverlayBenchmarks
{
    private readonly NullRenderer _renderer = new();
    private CoreWorld _world = null!;
    private DevOverlay _overlay = null!;

    [GlobalSetup(Targets = new[] { nameof(IdleCore), nameof(OverlayHidden) })]
    public void SetUp()
    {
        _world = CoreWorld.Booted();
        _overlay = new DevOverlay();
    }

    [GlobalSetup(Target = nameof(OverlayShown))]
    public void SetUpShown()
    {
        SetUp();
        _overlay.Show();
        // A full graph: five seconds of frames.
        for (var i = 0; i < 300; i++) _world.Frame();
    }

    [GlobalCleanup]
    public void CleanUp() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleCore() => _world.Frame();

    [Benchmark]
    public void OverlayHidden()
    {
        _world.Frame();
        _overlay.Draw(_renderer);
    }

    [Benchmark]
    public void OverlayShown()
    {
        _world.Frame();
        _overlay.Draw(_renderer);
    }
}
