/*
 * Exercises ResManager's pooled instantiation, its loading queues and its periodic unload pass
 * against packages started in editor mode. The constructor writes the content before it starts the
 * packages, so a test can ask for assets from its first line. Requests hand their result to _made
 * through a callback, usually some frames later, and RunUntil waits for the expected count. The
 * queues advance when ResManager.OnUpdate runs, which Frame calls after one host frame.
 */
using Engine.Graphics;
using Engine.Logging;
using Engine.Scene;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class InstantiationTests : IDisposable
{
    private const string Unit = "Assets/Prefabs/Unit.json";
    private readonly ResourceWorld _w = new();
    /// <summary>
    /// Entries are nullable because a failed load still calls back, with null.
    /// </summary>
    private readonly List<SceneObject?> _made = new();

    public InstantiationTests()
    {
        _w.WriteDefaultContent();
        _w.StartEditorPackages();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The host frame runs first so that OnUpdate works with the frame time given here. The slow
    /// queues' budget and the unload timer both depend on that time.
    /// </summary>
    private void Frame(double seconds = 1.0 / 30)
    {
        _w.Host.RunFrames(1, seconds);
        ResManager.OnUpdate();
    }

    [Theory]
    [InlineData(1.0 / 30, 3)]
    [InlineData(1.0 / 60, 6)]
    public void TheSlowQueuesShareABudgetOfFrameTimeAndPriorityGoesFirst(double delta, int perFrame)
    {
        // At 1/30 s a frame serves 3 entries, so the first frame leaves 7 priority entries and
        // both slow ones. At 1/60 s it serves 6 and leaves 4.
        for (var i = 0; i < 10; i++) ResManager.InstantiatePoolItemSlowlyWithPriority(Unit, _made.Add);
        ResManager.InstantiatePoolItemSlowly(Unit, _made.Add);
        ResManager.InstantiatePoolItemSlowly(Unit, _made.Add);
        Frame(delta);
        Assert.Equal((10 - perFrame, 2), (ResManager.GetSlowLoadingPriorityQueueCount(), ResManager.GetSlowLoadingQueueCount()));
        while (ResManager.GetSlowLoadingPriorityQueueCount() > 0) Frame(delta);
        // The last frame took the priority remainder and filled the rest of its budget from the slow queue.
        var left = (10 % perFrame == 0) ? 2 : Math.Max(0, 2 - (perFrame - 10 % perFrame));
        // With 3 per frame the priority queue goes 7, 4, 1, 0. The last frame spends one place on
        // it and two on the slow queue, so left is 0. With 6 per frame it goes 4, 0, and again two
        // places remain.
        Assert.Equal(left, ResManager.GetSlowLoadingQueueCount());
        // Leaving a queue just starts an instantiation, so the callbacks need further frames.
        _w.RunUntil(() => _made.Count == 12 - left, "the instances");
        Assert.All(_made, go => Assert.Equal(Unit, go!.GetComponent<ObjectPoolItem>()!.PoolName));
    }

    [Fact]
    public void NextFrameEntriesAreServedInFullAndOnePerFrameEntriesOneAtATime()
    {
        ResManager.InstantiatePoolItemNextFrame(Unit, _made.Add);
        ResManager.InstantiatePoolItemNextFrame(Unit, null); // dropped
        ResManager.InstantiatePoolItemNextFrame(Unit, _made.Add);
        ResManager.InstantiateOnePoolItemPerFrame(Unit, _made.Add);
        ResManager.InstantiateOnePoolItemPerFrame(Unit, _made.Add);
        // The entry with a null callback is counted here, hence 3. It is dropped when its turn
        // comes, which is why four instances and four handles follow from five requests.
        Assert.Equal("NextFrame队列: 3, OnePerFrame队列: 2, SlowLoading队列: 0, SlowLoadingPriority队列: 0", ResManager.GetLoadingQueueStatus());
        Frame();
        Assert.Equal((0, 1), (ResManager.GetNextFrameQueueCount(), ResManager.GetOnePerFrameQueueCount()));
        Frame();
        Assert.Equal(0, ResManager.GetOnePerFrameQueueCount());
        _w.RunUntil(() => _made.Count == 4, "the instances");
        // One pool, one load: every handle is kept for the unload pass.
        Assert.True(ObjectPoolManager.GetInstance().IsInPool(Unit));
        Assert.Equal(4, ResManager.AutoReleaseAssets.Count);
    }

    [Fact]
    public void QueueStatusAndClearing()
    {
        ResManager.InstantiatePoolItemNextFrame(Unit, _made.Add);
        for (var i = 0; i < 2; i++) ResManager.InstantiateOnePoolItemPerFrame(Unit, _made.Add);
        for (var i = 0; i < 3; i++) ResManager.InstantiatePoolItemSlowly(Unit, _made.Add);
        for (var i = 0; i < 4; i++) ResManager.InstantiatePoolItemSlowly(Unit, _made.Add, priority: true);
        Assert.Equal("NextFrame队列: 1, OnePerFrame队列: 2, SlowLoading队列: 3, SlowLoadingPriority队列: 4", ResManager.GetLoadingQueueStatus());
        // The total adds both slow queues, 3 + 4. No update has run since the requests, so the
        // counts are exact.
        Assert.Equal(7, ResManager.GetSlowLoadingTotalQueueCount());
        ResManager.ClearSlowLoadingQueues();
        Assert.Equal((1, 2, 0), (ResManager.GetNextFrameQueueCount(), ResManager.GetOnePerFrameQueueCount(), ResManager.GetSlowLoadingTotalQueueCount()));
        ResManager.ClearAllLoadingQueues();
        Assert.Equal("NextFrame队列: 0, OnePerFrame队列: 0, SlowLoading队列: 0, SlowLoadingPriority队列: 0", ResManager.GetLoadingQueueStatus());
        // The whole list is compared: clearing everything logs its own single warning and does not
        // repeat the one for the slow queues.
        Assert.Equal(new[] { "慢速加载队列已清空", "所有资源加载队列已清空" }, _w.LinesOf(LogType.Warning));
    }

    [Fact]
    public void ImageNamesTakeTheSpritePathByTheirExactEnding()
    {
        ResManager.InstantiatePoolItemAsync("Assets/UI/Logo.png", _made.Add);
        _w.RunUntil(() => _made.Count == 1, "the sprite object");
        var sprite = _made[0]!;
        Assert.Equal("SpriteObject_Assets/UI/Logo.png", sprite.Name);
        Assert.NotNull(sprite.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal("Assets/UI/Logo.png", sprite.GetComponent<ObjectPoolItem>()!.PoolName);

        // Upper case is no image name: it goes to a pool, whose load finds no such asset and hands over null.
        ResManager.InstantiatePoolItemAsync("Assets/UI/Logo.PNG", _made.Add);
        _w.RunUntil(() => _made.Count == 2, "the failed pool load");
        Assert.Null(_made[1]);
        // The pool stays registered under the name although its load failed.
        Assert.True(ObjectPoolManager.GetInstance().IsInPool("Assets/UI/Logo.PNG"));

        var calls = 0;
        ResManager.InstantiatePoolItemAsync("", _ => calls++);
        // An empty name is refused at once with an error, and the callback is not invoked, unlike
        // the failed load above, which calls back with null.
        Assert.Equal(0, calls);
        Assert.Contains("InstantiateAsync assetName is null", _w.LinesOf(LogType.Error));
    }

    [Fact]
    public void DestroyReturnsPooledObjectsAndDestroysOthers()
    {
        ResManager.Destroy(null);
        var plain = new SceneObject("plain");
        ResManager.Destroy(plain);
        // The check comes after a frame, so it does not rely on Destroy taking effect at once.
        _w.Host.RunFrames(1);
        Assert.False(plain.IsAlive);

        ResManager.InstantiatePoolItemAsync(Unit, _made.Add);
        _w.RunUntil(() => _made.Count == 1);
        var unit = _made[0]!;
        ResManager.Destroy(unit);
        // A pooled object survives Destroy: it is deactivated and moved under the cache root,
        // ready for the next spawn.
        Assert.True(unit.IsAlive);
        Assert.False(unit.ActiveSelf);
        Assert.Same(ObjectPoolManager.GetInstance().CacheObjectRoot, unit.Parent);
    }

    [Fact]
    public void TheUnloadPassRunsEvery30SecondsAndDropsHandlesWhoseObjectsAreGoneTheFirstOneToo()
    {
        ResManager.InstantiatePoolItemAsync(Unit, _made.Add);
        ResManager.InstantiatePoolItemAsync("Assets/UI/Logo.png", _made.Add);
        _w.RunUntil(() => _made.Count == 2);
        Assert.Equal(2, ResManager.AutoReleaseAssets.Count);
        var unitHandle = ResManager.AutoReleaseAssets[0];
        Assert.Equal(Unit, unitHandle.AssetName());
        // The object is picked by name, as the order in which the two callbacks arrive is not
        // relied on. Destroying it directly bypasses the pool, so its handle is left without a
        // living object.
        EngineObject.DestroyImmediate(_made.Single(go => go!.Name == "Unit")!);

        // The pass runs once 30 s of frame time have added up (900 frames of 1/30 s, give or take float rounding).
        var frames = 0;
        float before;
        // The pass resets AccumulatedTime, so the first frame after which it has not grown is the
        // frame of the pass. The bound of 1000 keeps a timer that never resets from hanging the
        // test, and a handle dropped too early ends the loop with a frame count below the range.
        do
        {
            before = ResManager.AccumulatedTime;
            if (ResManager.AutoReleaseAssets.Count != 2) break;
            Frame();
            frames++;
        }
        while (ResManager.AccumulatedTime > before && frames < 1000);
        Assert.InRange(frames, 899, 901);
        Assert.Equal(0f, ResManager.AccumulatedTime);
        // The unit handle (the first entry) lost its only object; the sprite handle keeps its living one.
        Assert.DoesNotContain(unitHandle, ResManager.AutoReleaseAssets);
        Assert.Equal("Assets/UI/Logo.png", Assert.Single(ResManager.AutoReleaseAssets).AssetName());
    }

    [Fact]
    public void APictureObjectHoldsItsLoadUntilItIsDestroyed()
    {
        ResManager.InstantiatePoolItemAsync("Assets/UI/Logo.png", _made.Add);
        _w.RunUntil(() => _made.Count == 1);
        var handle = (AssetBase)Assert.Single(ResManager.AutoReleaseAssets);
        // Both handles are kept in locals because the list drops its entry later, while their
        // counts and validity must still be read.
        var engineHandle = (Engine.Assets.Handles.AssetHandle)handle.Handler;
        Assert.Equal((1, 1), (handle.RefCount, handle.AttachedCount));

        ResManager.UnloadUnusedAssets();
        Assert.True(engineHandle.IsValid); // the object still shows the picture

        // Once its object is gone, the next pass gives back the reference and the attachment,
        // which invalidates the engine handle.
        EngineObject.DestroyImmediate(_made[0]!);
        ResManager.UnloadUnusedAssets();
        Assert.Equal((0, 0), (handle.RefCount, handle.AttachedCount));
        Assert.False(engineHandle.IsValid);
        Assert.Empty(ResManager.AutoReleaseAssets);
    }
}
