/*
 * Loads assets through ResManager from a content folder written for each test, then checks
 * reference counts, attached objects, callbacks, downloaders and the UI image loader. xUnit
 * constructs the class anew for every test, so each one has its own ResourceWorld, and the
 * constructor writes the content before it starts the packages over it. Synchronous loads can be
 * asserted on at once; asynchronous ones need RunUntil to turn frames before their status or
 * objects are read.
 */
using Engine.Assets;
using Engine.Scene;
using GameCommon;

namespace GameClient.Tests.Resources;

/// <summary>Handles and the asset manager over editor-mode packages made from the test content (no server).</summary>
public sealed class AssetHandleTests : IDisposable
{
    private readonly ResourceWorld _w = new();

    public AssetHandleTests()
    {
        _w.WriteDefaultContent();
        _w.Write("DefaultPackage", "Assets/Text/a.txt", "alpha");
        _w.StartEditorPackages();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The load is synchronous, so the status is final on return and callers may use AssetObject
    /// without running a frame. The assert makes a failed load stop here instead of as a null
    /// further on.
    /// </summary>
    private YAsset LoadUnit()
    {
        var asset = (YAsset)ResManager.LoadAssetSync("Assets/Prefabs/Unit.json", typeof(Template))!;
        Assert.Equal(EResOperationStatus.Succeed, asset.Status);
        return asset;
    }

    [Fact]
    public void TheReferenceCheckGivesUpOneDestroyedObjectPerCall()
    {
        var asset = LoadUnit();
        // The count goes 0, 1 with Retain, 0 with the first RefRelease, and the second leaves it
        // at 0, so the attachments below start from a known zero.
        asset.Retain();
        Assert.Equal(1, asset.CheckTimeout()); // nothing attached: 1, count untouched
        Assert.Equal(1, asset.RefCount);
        asset.RefRelease();
        asset.RefRelease(); // at 0 it stays 0
        Assert.Equal(0, asset.RefCount);

        var template = (Template)asset.AssetObject!;
        var first = template.Instantiate();
        var second = template.Instantiate();
        // Attach adds one to the reference count as well as to the attached count, hence (2, 2)
        // after two objects without any Retain.
        asset.Attach(first);
        asset.Attach(second);
        Assert.Equal(2, asset.CheckTimeout()); // oldest alive: nothing changes
        Assert.Equal((2, 2), (asset.RefCount, asset.AttachedCount));

        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(second);
        // The return value is the count before this call's own release. With both objects gone,
        // the first call returns 2 and leaves (1, 1), the second returns 1 and leaves (0, 0).
        Assert.Equal(2, asset.CheckTimeout());
        Assert.Equal((1, 1), (asset.RefCount, asset.AttachedCount));
        Assert.Equal(1, asset.CheckTimeout());
        Assert.Equal((0, 0), (asset.RefCount, asset.AttachedCount));
    }

    [Fact]
    public void AReleaseByTheReferenceCheckGivesBackThePlatformHandle()
    {
        var package = AssetPackages.GetPackage("DefaultPackage");
        var asset = LoadUnit();
        Assert.Equal(1, package.LoadedBundleCount);
        var go = ((Template)asset.AssetObject!).Instantiate();
        asset.Attach(go);
        EngineObject.DestroyImmediate(go);
        // Returns the count before the release, as above. Dropping to 0 inside the check is enough
        // to unload the bundle; the test makes no Release call.
        Assert.Equal(1, asset.CheckTimeout());
        Assert.Equal(0, package.LoadedBundleCount);
    }

    [Fact]
    public void LoadsReportThroughTheirHandlesAndCallbacks()
    {
        // A synchronous load calls back inside the call.
        IAsset? seen = null;
        var sync = ResManager.LoadRawAssetSync("Assets/Text/a.txt", a => seen = a);
        Assert.Same(sync, seen);
        var raw = Assert.IsType<YRawAsset>(sync);
        Assert.Equal("alpha", raw.GetRawFileText());
        Assert.Null(raw.AssetObject);
        Assert.Equal("Assets/Text/a.txt", raw.AssetPath);

        // Asynchronous loads: a routine waits on the handler; failures call back too, with the error text.
        var calls = new List<IAsset>();
        // All three loads share one callback list, so it reaches 3 only if the failed load reports
        // too.
        var all = ResManager.LoadAllAssetsAsync("Assets/UI/Logo.png", calls.Add)!;
        var missing = ResManager.LoadAssetAsync("Assets/Prefabs/Nope.json", calls.Add)!;
        var config = ResManager.LoadAssetAsync("Assets/Config/game.txt", calls.Add, 0, "ConfigPackage")!;
        var waited = GameManager.GetInstance().StartCoroutine(Wait(all, missing, config));
        _w.RunUntil(() => waited.IsDone, "the loads");
        Assert.Equal(3, calls.Count);
        // An all-assets handle leaves AssetObject null and hands out its results as a list,
        // because one file can yield several objects.
        Assert.Null(all.AssetObject);
        Assert.Equal(2, ((YAllAssets)all).AllAssetObjects.Count); // texture and sprite
        Assert.Equal(EResOperationStatus.Failed, missing.Status);
        Assert.Contains("Nope.json", missing.ErrorMsg, StringComparison.Ordinal);
        Assert.Equal("config v1", ((Engine.Content.TextAsset)config.AssetObject!).Text);

        // A package that does not exist: null, and the callback is never called.
        Assert.Null(ResManager.LoadAssetAsync("Assets/Prefabs/Unit.json", calls.Add, 0, "NoSuchPackage"));
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// Yields one handler after another, so the routine ends only when the last load has finished,
    /// whatever order they complete in.
    /// </summary>
    private static System.Collections.IEnumerator Wait(params IAsset[] assets)
    {
        foreach (var a in assets) yield return a.Handler;
    }

    [Fact]
    public void AllAssetsReleaseKeepsTheCountAndAttachments()
    {
        var all = (YAllAssets)ResManager.LoadAllAssetsAsync("Assets/UI/Logo.png")!;
        _w.RunUntil(() => all.IsDone);
        // Any scene object can be attached; it need not be an instance made from the asset.
        var go = new SceneObject("made");
        all.Attach(go);
        // Release empties the loaded objects but leaves the bookkeeping alone, so the (1, 1) from
        // Attach remains.
        all.Release();
        Assert.Equal((1, 1), (all.RefCount, all.AttachedCount));
        Assert.Empty(all.AllAssetObjects); // the platform handle is given back
    }

    [Fact]
    public void DownloadBundleNamesTheBundlesOfTheListedLocationsAndNothingForAnUnknownPackage()
    {
        // Taken before the call to show that an unknown package adds no log line, not even the one
        // expected below for a valid list.
        var lines = _w.Lines.Count;
        Assert.Null(ResManager.DownloadBundle(new List<string> { "Assets/UI/Logo.png" }, "NoSuchPackage"));
        Assert.Equal(lines, _w.Lines.Count);
        // The editor reads its folder, so nothing needs downloading; the downloader is returned unstarted.
        var downloader = ResManager.DownloadBundle(new List<string> { "Assets/UI/Logo.png", "Assets/Prefabs/Unit.json" })!;
        Assert.Equal(0, downloader.TotalDownloadCount);
        Assert.Contains("----DownloadBundle list None 2", _w.Lines.Select(l => l.Text));
    }

    [Fact]
    public void TheExternalImageLoaderLoadsThroughTheResourceManager()
    {
        var done = new List<IUIAssetHandle>();
        // LoadAssetAsync is a nullable delegate, so it must have been set before this call or the
        // call throws.
        var handle = UIAssetSource.LoadAssetAsync!("Assets/UI/Logo.png", done.Add, 0, "DefaultPackage");
        _w.RunUntil(() => done.Count == 1, "the picture");
        // The callback receives the very handle the call returned, so UI code may keep either one.
        Assert.Same(handle, done[0]);
        Assert.Equal(Engine.Assets.Operations.EOperationStatus.Succeed, handle.Status);
        Assert.IsType<Engine.Graphics.Texture2D>(handle.AssetObject);

        // No such package: a finished, failed handle instead of null; no callback.
        var missing = UIAssetSource.LoadAssetAsync("Assets/UI/Logo.png", done.Add, 0, "NoSuchPackage");
        // The status is read without running a frame: the failed handle is already final when it
        // is returned.
        Assert.Equal(Engine.Assets.Operations.EOperationStatus.Failed, missing.Status);
        Assert.Single(done);
    }
}
