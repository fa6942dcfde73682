/*
 * Covers the two singleton bases, Singleton and MonoSingleton, and the two per-frame callback
 * hubs, FrameUpdate and GameUpdate. The private classes Counted and Solo count constructions and
 * Init calls, which shows when an instance is really made. Scene components wake as they are
 * added, and FrameUpdate is driven by host frames, while GameUpdate is driven by calling Update
 * directly.
 */
using Engine.Hosting;
using Engine.Scene;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class SingletonTests : ShellWorld
{
    private sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static, so it outlives the instances it counts; the test zeroes it before use.
        /// </summary>
        public static int Built;
        public Counted() => Built++;
    }

    private sealed class Solo : MonoSingleton<Solo>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    [Fact]
    public void GetInstanceBuildsOnceAndAResetForgetsIt()
    {
        Counted.Built = 0;
        var first = Counted.GetInstance();
        Assert.Same(first, Counted.GetInstance());
        Assert.Equal(1, Counted.Built);
        ProcessState.ResetAll();
        Assert.NotSame(first, Counted.GetInstance());
        Assert.Equal(2, Counted.Built);
    }

    /// <summary>
    /// The first component to wake keeps the role. The second is already dead when AddComponent
    /// returns, and Init runs once on the survivor.
    /// </summary>
    [Fact]
    public void ADuplicateMonoSingletonIsDestroyedWhenItWakes()
    {
        var a = new SceneObject("A").AddComponent<Solo>();
        var bObject = new SceneObject("B");
        var b = bObject.AddComponent<Solo>();
        Assert.False(b.IsAlive);
        Assert.True(bObject.IsAlive); // only the component goes
        Assert.Same(a, Solo.Inst);
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void InstFindsALiveOneOrMakesOneUnderMonoSingleton()
    {
        var placed = new SceneObject("Placed").AddComponent<Solo>();
        Assert.Same(placed, Solo.Inst);

        // Destroys only the component, so Inst finds no live one and has to build its own object,
        // named after the full type name, under the holder.
        EngineObject.DestroyImmediate(placed);
        var made = Solo.Inst;
        Assert.NotSame(placed, made);
        Assert.Equal(typeof(Solo).FullName, made.SceneObject.Name);
        Assert.Equal("MonoSingleton", made.SceneObject.Parent?.Name);
        Assert.Equal(1, made.Inits);
        Assert.Same(made, Solo.Inst);

        // A second made instance reuses the holder object.
        EngineObject.DestroyImmediate(made.SceneObject);
        var again = Solo.Inst;
        Assert.Equal("MonoSingleton", again.SceneObject.Parent?.Name);
        Assert.Single(World.AllObjects, o => o.IsAlive && o.Name == "MonoSingleton");
    }

    /// <summary>
    /// Registrations form the list a, b, a. Removing a takes away the last match and leaves a, b;
    /// taking the first would have given b, a.
    /// </summary>
    [Fact]
    public void FrameUpdateRemovesOneOfTwoRegistrations()
    {
        var hub = new SceneObject("Hub").AddComponent<FrameUpdate>();
        var calls = new List<string>();
        OnFrameUpdate a = () => calls.Add("a");
        OnFrameUpdate b = () => calls.Add("b");
        hub.regFrameUpdate(a);
        hub.regFrameUpdate(b);
        hub.regFrameUpdate(a);
        hub.removeFrameUpdate(a);
        Host.RunFrames(1);
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        hub.SceneObject.SetActive(false);
        Host.RunFrames(1);
        Assert.Empty(calls);
    }

    [Fact]
    public void GameUpdateCallsInOrderAndTakesSubscriptionsFromAnyThread()
    {
        var hub = GameUpdate.GetInstance();
        hub.Update(); // nothing subscribed
        var order = new List<int>();
        hub.OnFrameUpdate += () => order.Add(1);
        hub.OnFrameUpdate += () => order.Add(2);
        hub.Update();
        Assert.Equal(new[] { 1, 2 }, order);

        var count = 0;
        Action tick = () => Interlocked.Increment(ref count);
        // An unsynchronised += could lose subscriptions when threads collide, and the count would
        // fall short of 2000. Removing 1500 in parallel must leave exactly 500.
        Parallel.For(0, 2000, _ => hub.OnFrameUpdate += tick);
        hub.Update();
        Assert.Equal(2000, count);
        Parallel.For(0, 1500, _ => hub.OnFrameUpdate -= tick);
        count = 0;
        hub.Update();
        Assert.Equal(500, count);
    }
}
