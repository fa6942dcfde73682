/*
 * Checks the diagnostic figures for asset handles, pools and instantiation queues. The test brings
 * ResManager into a known state, takes a snapshot with Sample, lets the queues drain and takes
 * another. Sample merges the rows of the three ResourceFigures writers into one dictionary by
 * label.
 */
using Engine.Diagnostics;
using Engine.Scene;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class ResourceFiguresTests : IDisposable
{
    private const string Unit = "Assets/Prefabs/Unit.json";
    private readonly ResourceWorld _w = new();

    public ResourceFiguresTests()
    {
        _w.WriteDefaultContent();
        _w.StartEditorPackages();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheFiguresCountHandlesPoolsAndQueuedInstantiationsAsTheyStand()
    {
        var made = new List<SceneObject?>();
        for (var i = 0; i < 2; i++) ResManager.InstantiatePoolItemNextFrame(Unit, made.Add);
        // One update serves both next-frame entries; the later requests stay queued because no
        // update follows before the snapshot.
        ResManager.OnUpdate();
        _w.RunUntil(() => made.Count == 2, "two units");
        ResManager.Destroy(made[0]); // back to the pool; the other stays in the scene
        for (var i = 0; i < 3; i++) ResManager.InstantiatePoolItemSlowly(Unit, made.Add);
        ResManager.InstantiateOnePoolItemPerFrame(Unit, made.Add);

        var figures = Sample();
        // Each spawn from the empty pool loaded the template through its own handle; both share one loaded asset.
        Assert.Equal((2, 1, 2), (figures["asset handles"], figures["loaded assets"], figures["handles held for instances"]));
        Assert.Equal((0, 1, 3, 0), (figures["next frame"], figures["one per frame"], figures["slow"], figures["slow, priority"]));
        // A pool also has a row under its own asset path, showing its cached instances.
        Assert.Equal((1, 1, 1), (figures["pools"], figures["pooled instances"], figures[Unit]));

        // OnUpdate is called inside the condition because the queues must advance while waiting.
        // Six is the first two plus three slow and one per-frame, and one of those takes the
        // cached unit.
        _w.RunUntil(() =>
        {
            ResManager.OnUpdate();
            return made.Count == 6;
        }, "the queued units");
        figures = Sample();
        Assert.Equal((0, 0, 0), (figures["one per frame"], figures["slow"], figures["pooled instances"]));
    }

    private static Dictionary<string, double> Sample()
    {
        var sheet = new FigureSheet();
        sheet.Begin(0);
        ResourceFigures.WriteAssets(sheet);
        ResourceFigures.WriteQueues(sheet);
        ResourceFigures.WritePools(sheet);
        // ToDictionary throws on a repeated key, so labels must be unique across the three
        // writers.
        return sheet.Rows.ToArray().ToDictionary(r => r.Label, r => r.Value0);
    }
}
