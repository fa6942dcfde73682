/*
 * Checks how UIExtLoader owns its asset handles, with the tests deciding when a request finishes.
 * ManualSource puts itself behind the static UIAssetSource.LoadAssetAsync; setting Url on the
 * loader then yields a FakeHandle, and Finish calls back into the loader. A handle is first
 * PendingHandler and becomes CurrentHandler once its picture is shown, and the release counts tell
 * when the loader let go of it. Another test compares the ownership rules of two scene object
 * wrappers, and UIAssetSourceTests covers the adapter that UIAssetSource.Use builds around a
 * foreign handle type.
 */
using Engine.Assets.Operations;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using GameCommon;

namespace GameClient.Tests.UI;

public sealed class UIExtLoaderTests : IDisposable
{
    private UIWorld? _world;

    public void Dispose() => _world?.Dispose();

    /// <summary>A handle the test finishes by hand; counts its releases.</summary>
    private sealed class FakeHandle : IUIAssetHandle
    {
        public FakeHandle(string name, Action<IUIAssetHandle> callback) { Name = name; Callback = callback; }
        public string Name { get; }
        public Action<IUIAssetHandle> Callback { get; }
        public EOperationStatus Status { get; set; } = EOperationStatus.Processing;
        public object? AssetObject { get; set; }
        public int Releases { get; private set; }
        /// <summary>
        /// Counts instead of ignoring repeats, so a test can tell one release from two.
        /// </summary>
        public void Release() => Releases++;

        public void Finish(object? asset)
        {
            // Status and asset are set before the callback, because the callback receives nothing
            // but the handle and has to read both from it.
            Status = asset == null ? EOperationStatus.Failed : EOperationStatus.Succeed;
            AssetObject = asset;
            Callback(this);
        }
    }

    private sealed class ManualSource
    {
        public List<FakeHandle> Handles { get; } = new();
        /// <summary>
        /// When set, new handles are returned already succeeded and their callback is not invoked.
        /// </summary>
        public object? FinishAtOnceWith { get; set; }

        public void Install() => UIAssetSource.LoadAssetAsync = (name, cb, priority, package) =>
        {
            var h = new FakeHandle(name, cb);
            Handles.Add(h);
            // The loader gets no callback on this path, so it can only notice the result by
            // looking at the status of the returned handle.
            if (FinishAtOnceWith != null)
            {
                h.Status = EOperationStatus.Succeed;
                h.AssetObject = FinishAtOnceWith;
            }
            return h;
        };
    }

    private (UIExtLoader Loader, ManualSource Source) Make()
    {
        _world = new UIWorld();
        var source = new ManualSource();
        source.Install();
        // The cast holds because UIWorld has initialised UIManager, which leaves UIExtLoader as
        // the registered loader type.
        var loader = (UIExtLoader)UISettings.CreateLoader();
        UIStage.Root.AddChild(loader);
        return (loader, source);
    }

    [Fact]
    public void ANewerUrlSupersedesThePendingRequestAndItsLateCompletionIsReleasedWithoutEffect()
    {
        var (loader, source) = Make();
        loader.Url = "icons/a";
        loader.Url = "icons/b";
        var (a, b) = (source.Handles[0], source.Handles[1]);
        Assert.Equal(1, a.Releases);           // released at the second load

        var texB = new Texture2D(2, 2);
        b.Finish(texB);
        a.Finish(new Texture2D(3, 3));         // late: released again, picture unchanged
        Assert.Same(texB, loader.Texture!.Texture);
        // One release came from being superseded, the other from the late completion, so an
        // IUIAssetHandle has to tolerate being released twice.
        Assert.Equal(2, a.Releases);
        Assert.Equal(0, b.Releases);            // the shown picture keeps its handle
        Assert.Same(b, loader.CurrentHandler);
    }

    [Fact]
    public void AHandleFinishedOnReturnCompletesInsideTheLoad()
    {
        var (loader, source) = Make();
        source.FinishAtOnceWith = new Texture2D(4, 4);
        loader.Url = "icons/ready";
        Assert.Equal(LoaderState.Loaded, loader.State);
        // The handle has moved from pending to current within the Url setter, without Finish being
        // called.
        Assert.Null(loader.PendingHandler);
        Assert.Same(source.Handles[0], loader.CurrentHandler);
    }

    [Fact]
    public void ChangingThePictureFreesTheOldHandleAndDisposalReleasesTheRest()
    {
        var (loader, source) = Make();
        loader.Url = "icons/a";
        source.Handles[0].Finish(new Texture2D(2, 2));
        loader.Url = "icons/b";                 // the toolkit frees the shown picture
        // The old handle is let go when the new Url is set, not when the new picture arrives;
        // until then there is no current handle.
        Assert.Equal(1, source.Handles[0].Releases);
        Assert.Null(loader.CurrentHandler);

        loader.Dispose();                       // the pending request goes too
        Assert.Equal(1, source.Handles[1].Releases);
        source.Handles[1].Finish(new Texture2D(2, 2)); // completion after disposal only releases
        Assert.Equal(2, source.Handles[1].Releases);
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void FailuresAndNonTexturesShowTheFailureState()
    {
        var (loader, source) = Make();
        loader.Url = "icons/missing";
        source.Handles[0].Finish(null);
        Assert.Equal(LoaderState.Failed, loader.State);
        // A failed request must not keep its handle: it is released once and no longer pending.
        Assert.Equal(1, source.Handles[0].Releases);
        Assert.Null(loader.PendingHandler);

        loader.Url = "texts/readme";
        // The handle reports success here, so the failure comes from the type of the asset and not
        // from the status.
        source.Handles[1].Finish("not a texture");
        Assert.Equal(LoaderState.Failed, loader.State);
    }

    [Fact]
    public void FreeingATextureThatIsNotTheCurrentOneKeepsTheCurrentHandle()
    {
        var (loader, source) = Make();
        loader.Url = "icons/a";
        source.Handles[0].Finish(new Texture2D(2, 2));
        // The loader must compare the freed texture with the one it shows; releasing the handle
        // regardless would drop the asset behind a visible picture.
        loader.FreeForTest(new UITexture(new Texture2D(1, 1)));
        Assert.Same(source.Handles[0], loader.CurrentHandler);
        Assert.Equal(0, source.Handles[0].Releases);
    }

    [Fact]
    public void WithoutAnAssetSourceALoadFails()
    {
        var (loader, _) = Make();
        // Cleared after Make, which installs a source of its own.
        UIAssetSource.LoadAssetAsync = null;
        loader.Url = "icons/a";
        Assert.Equal(LoaderState.Failed, loader.State);
    }

    [Fact]
    public void DisposingTheWrapperLeavesTheWrappedObjectAliveAndUnparented()
    {
        using var world = new UIWorld();
        var host = world.Host;
        var parent = new SceneObject("holder");
        var wrapped = new SceneObject("model");
        wrapped.SetParent(parent);
        var wrapper = new GoWrapperExt();
        wrapper.SetWrapTarget(wrapped);

        wrapper.Dispose();
        // A frame is run so that a deferred destruction would have taken effect before the object
        // is checked.
        host.RunFrames(1);
        Assert.True(wrapped.IsAlive);
        Assert.Null(wrapped.Parent);
        Assert.Null(wrapper.WrapTarget);

        // The toolkit's own wrapper destroys what it wraps.
        var plain = new UISceneObjectWrapper();
        plain.SetWrapTarget(wrapped);
        plain.Dispose();
        host.RunFrames(1);
        Assert.False(wrapped.IsAlive);
    }
}

public class UIAssetSourceTests
{
    /// <summary>A resource-manager-like handle that completes later through its callback.</summary>
    private sealed class Handle
    {
        public int Status;
        public object? Asset;
        public int Releases;
        public Action<Handle>? Done;
    }

    [Fact]
    public void AnInstalledLoadKeepsOneWrapperPerHandleSoCompletionsAreRecognised()
    {
        using var world = new UIWorld();
        var handles = new List<Handle>();
        var packages = new List<string>();
        // The four delegates start a load and read status, asset and release from a Handle, which
        // need not implement IUIAssetHandle itself.
        UIAssetSource.Use<Handle>((name, done, priority, package) =>
            {
                packages.Add(package);
                var h = new Handle { Status = 1, Done = done };
                handles.Add(h);
                return h;
            },
            h => (Engine.Assets.Operations.EOperationStatus)h.Status, h => h.Asset, h => h.Releases++);
        var loader = (UIExtLoader)UISettings.CreateLoader();

        loader.Url = "icons/a";
        var h0 = handles[0];
        // The integer is cast straight to EOperationStatus, so it has to match the enum's values;
        // with 2 the loader ends up Loaded.
        h0.Status = 2;
        h0.Asset = new Engine.Graphics.Texture2D(2, 2);
        // The callback passes the raw Handle. The adapter must map it to the same wrapper the load
        // returned, or the loader would not recognise its pending request.
        h0.Done!(h0);

        Assert.Equal(Engine.UI.LoaderState.Loaded, loader.State);
        Assert.Equal(new[] { "DefaultPackage" }, packages);
        loader.Dispose();
        Assert.Equal(1, h0.Releases);
    }
}
