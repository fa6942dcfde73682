/*
 * Checks the life of pooled instances: spawning, return, reuse, the size limit, clearing and the
 * idle timeout. Pools are fetched by asset path from the shared ObjectPoolManager, so repeated
 * calls to Pool with one name work on one pool. SpawnLoaded covers spawns that need a load and
 * waits for the callback, while a spawn from the cache calls back before Spawn returns. SpawnProbe
 * sits on its own prefab and records what the pool's messages see at the moment they arrive.
 */
using System.Numerics;
using Engine.Scene;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class ObjectPoolTests : IDisposable
{
    private const string Unit = "Assets/Prefabs/Unit.json";
    private readonly ResourceWorld _w = new();

    public ObjectPoolTests()
    {
        _w.WriteDefaultContent();
        // The prefab names SpawnProbe by its full type name, so moving or renaming that class
        // means changing this text too.
        _w.Write("DefaultPackage", "Assets/Prefabs/Probe.json",
            """{ "name": "Probe", "components": [ { "type": "GameClient.Tests.Resources.SpawnProbe" } ] }""");
        _w.StartEditorPackages();
    }

    public void Dispose() => _w.Dispose();

    private static ObjectPool Pool(string name = Unit) => ObjectPoolManager.GetInstance().GetOrCreatePool(name);

    /// <summary>
    /// Spawn returns a handle when it must load and null when it serves a cached instance. The
    /// assertion therefore limits this helper to pools with no living cached instance.
    /// </summary>
    private SceneObject SpawnLoaded(ObjectPool pool)
    {
        SceneObject? made = null;
        var handle = pool.Spawn(go => made = go);
        Assert.NotNull(handle);
        _w.RunUntil(() => made != null, "the spawn");
        return made!;
    }

    [Fact]
    public void AReturnedInstanceIsHandedOutAgainAtOnceLastInFirstOut()
    {
        Assert.False(ObjectPoolManager.GetInstance().IsInPool(Unit));
        var pool = Pool();
        Assert.True(ObjectPoolManager.GetInstance().IsInPool(Unit));
        var a = SpawnLoaded(pool);
        var b = SpawnLoaded(pool);
        // SwapNum counts the pool's instances whether cached or handed out. Returning them does
        // not lower it.
        Assert.Equal(2, pool.SwapNum);
        pool.DeSpawn(a);
        pool.DeSpawn(b);
        pool.DeSpawn(b); // a second return is harmless
        Assert.Equal(2, pool.CachedCount);
        Assert.False(b.ActiveSelf);

        SceneObject? again = null;
        // Null means no load was started, and the callback has already run by the next line. The
        // last one returned, b, comes first.
        Assert.Null(pool.Spawn(go => again = go));
        Assert.Same(b, again);
        Assert.True(b.ActiveSelf);
        Assert.Null(b.Parent);

        // A cached instance destroyed by other code is never handed out.
        EngineObject.DestroyImmediate(a);
        var fresh = SpawnLoaded(pool);
        Assert.NotSame(a, fresh);
        Assert.True(fresh.IsAlive);
    }

    [Theory]
    [InlineData(101, false, 100)]
    [InlineData(100, true, 100)]
    public void OverTheLimitAReturnDestroysTheInstance(int swapNum, bool cached, int after)
    {
        var pool = Pool();
        var go = SpawnLoaded(pool);
        // Setting the count directly avoids spawning a hundred instances. At 101 the return
        // destroys the object and lowers the count to 100; at 100 the object is cached and the
        // count stays.
        pool.SwapNum = swapNum;
        pool.DeSpawn(go);
        _w.Host.RunFrames(1);
        Assert.Equal((cached, after, cached), (go.IsAlive, pool.SwapNum, pool.CachedCount == 1));
    }

    [Fact]
    public void ClearForgetsCachedAndHandedOutInstances()
    {
        var pool = Pool();
        // ToList makes the five spawns happen once. A lazy sequence would spawn again at each Take
        // and Skip below.
        var made = Enumerable.Range(0, 5).Select(_ => SpawnLoaded(pool)).ToList();
        foreach (var go in made.Take(3)) pool.DeSpawn(go);
        pool.Clear();
        _w.Host.RunFrames(1);
        Assert.Equal(0, pool.SwapNum);
        Assert.True(pool.IsEmpty());
        Assert.All(made.Take(3), go => Assert.False(go.IsAlive));
        // The two handed-out instances stay alive but no longer count towards SwapNum.
        Assert.All(made.Skip(3), go => Assert.True(go.IsAlive));
    }

    [Fact]
    public void AnIdlePoolIsEmptied30SecondsAfterItsLastReturn()
    {
        var pool = Pool();
        var go = SpawnLoaded(pool);
        pool.DeSpawn(go);
        // A single long frame moves the clock. 29 s is under the limit, so the clean-up keeps the
        // instance; the next frame brings the idle time to 30.001 s.
        _w.Host.RunFrames(1, 29.0);
        ObjectPoolManager.GetInstance().CleanTimeoutObject();
        Assert.Equal(1, pool.CachedCount);
        // The return time is kept as a float, so "30 s later" is only exact to float precision.
        _w.Host.RunFrames(1, 1.0 + 1e-3);
        ObjectPoolManager.GetInstance().CleanTimeoutObject();
        Assert.True(pool.IsEmpty());
    }

    [Fact]
    public void ReturningAParentReturnsItsPooledChildrenFirstThenRestoresTheScale()
    {
        var parent = SpawnLoaded(Pool("Assets/Prefabs/Probe.json"));
        var child = SpawnLoaded(Pool());
        var parentItem = parent.GetComponent<ObjectPoolItem>()!;
        parentItem.RegisterChild(child.GetComponent<ObjectPoolItem>()!);
        var probe = parent.GetComponent<SpawnProbe>()!;
        Assert.Equal(new[] { "OnSpawn" }, probe.Calls);
        // The scale is changed so that seeing One in OnDespawn proves it was restored before the
        // message.
        parent.LocalScale = new Vector3(2, 2, 2);
        // These delegates run inside OnDespawn, so they capture the state at that moment and not
        // after Destroy has finished. The Unit pool holds one instance if the child went back
        // first.
        probe.ChildCachedAtDespawn = () => Pool().CachedCount == 1;
        probe.ScaleAtDespawn = () => parent.LocalScale;

        ResManager.Destroy(parent);
        Assert.Equal(new[] { "OnSpawn", "OnDespawn" }, probe.Calls);
        Assert.True(probe.ChildWasCached);
        Assert.Equal(Vector3.One, probe.SeenScale);
        Assert.Same(ObjectPoolManager.GetInstance().CacheObjectRoot, child.Parent);
    }

    [Fact]
    public void AnItemWithoutAPoolNameCannotReturnItself()
    {
        var go = new SceneObject("loose");
        var item = go.AddComponent<ObjectPoolItem>();
        // Disable returns an item to the pool named by PoolName, and a freshly added component has
        // none.
        Assert.Throws<InvalidOperationException>(item.Disable);
    }
}

/// <summary>Records the pool's spawn and return messages.</summary>
public sealed class SpawnProbe : Component
{
    public List<string> Calls { get; } = new();
    public Func<bool>? ChildCachedAtDespawn { get; set; }
    public Func<Vector3>? ScaleAtDespawn { get; set; }
    public bool ChildWasCached { get; private set; }
    public Vector3 SeenScale { get; private set; }

    public void OnSpawn() => Calls.Add("OnSpawn");

    public void OnDespawn()
    {
        Calls.Add("OnDespawn");
        // Without a delegate the results are false and the zero vector, so a probe that was not
        // set up cannot pass for a cached child or a scale of One.
        ChildWasCached = ChildCachedAtDespawn?.Invoke() ?? false;
        SeenScale = ScaleAtDespawn?.Invoke() ?? default;
    }
}
