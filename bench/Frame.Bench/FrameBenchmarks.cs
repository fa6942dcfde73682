using BenchmarkDotNet.Attributes;
using Engine.Scene;
using GameCommon;

namespace Frame.Bench;

/// <summary>
/// One frame of the main loop: an empty engine world (baseline), the booted core with every service idle, and the
/// booted core with 1,000 instantiations queued in the resource manager (the slow queue with its frame-time budget,
/// and the next-frame queue, which is served in full). Served instances go back to their pool after the frame, as a
/// game returns what it spawned. The pool keeps at most 100 returned instances (the object pools' default) and
/// destroys the rest, so the slow queue's few per frame are reused while 900 of a burst of 1,000 are instantiated
/// from the template again.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Queued = 1000;
    private readonly List<SceneObject?> _served = new();
    private CoreWorld _world = null!;
    private Action<SceneObject?> _keep = null!;

    [GlobalSetup(Target = nameof(EmptyWorld))]
    public void SetUpEmpty() => _world = CoreWorld.Empty();

    [GlobalSetup(Target = nameof(IdleCore))]
    public void SetUpIdle() => _world = CoreWorld.Booted();

    [GlobalSetup(Targets = new[] { nameof(SlowQueueBacklog), nameof(NextFrameBurst) })]
    public void SetUpQueued()
    {
        _world = CoreWorld.Booted();
        _keep = _served.Add;
        FillPool(_world, _served, _keep);
    }

    /// <summary>Instantiates <see cref="Queued"/> units once (the template is loaded) and returns them to the pool.</summary>
    public static void FillPool(CoreWorld world, List<SceneObject?> served, Action<SceneObject?> keep)
    {
        for (var i = 0; i < Queued; i++) ResManager.InstantiatePoolItemNextFrame(CoreWorld.Unit, keep);
        for (var i = 0; i < 3000 && served.Count < Queued; i++)
        {
            world.Frame();
            Thread.Sleep(1);
        }
        if (served.Count < Queued || served.Exists(s => s == null)) throw new InvalidOperationException($"{served.Count} of {Queued} units instantiated");
        ReturnAll(served);
    }

    public static void ReturnAll(List<SceneObject?> served)
    {
        foreach (var s in served) ResManager.Destroy(s);
        served.Clear();
    }

    [GlobalCleanup]
    public void CleanUp() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => _world.Frame();

    [Benchmark]
    public void IdleCore() => _world.Frame();

    /// <summary>1,000 waiting in the slow queue: the frame serves the few its budget allows; the queue is topped up.</summary>
    [Benchmark]
    public void SlowQueueBacklog()
    {
        while (ResManager.GetSlowLoadingQueueCount() < Queued) ResManager.InstantiatePoolItemSlowly(CoreWorld.Unit, _keep);
        _world.Frame();
        ReturnAll(_served);
    }

    /// <summary>1,000 queued for the next frame: the frame serves them all.</summary>
    [Benchmark]
    public void NextFrameBurst()
    {
        for (var i = 0; i < Queued; i++) ResManager.InstantiatePoolItemNextFrame(CoreWorld.Unit, _keep);
        _world.Frame();
        ReturnAll(_served);
    }
}
