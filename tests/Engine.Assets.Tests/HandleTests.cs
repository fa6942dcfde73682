/*
 * Checks what a caller may expect of asset handles: shared loading, release, completion callbacks,
 * waiting in a routine, failure texts and references from templates. The constructor initializes
 * one package straight from the content folder, so each test starts with a usable package and
 * without a build. Tests drive asynchronous loads through Finish or Until, and use
 * LoadedBundleCount to see whether released handles gave their bundles back.
 */
using System.Collections;
using Engine.Assets.Handles;
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;
using Engine.Content;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.Assets.Tests;

/// <summary>Handles over an editor-simulated package (no server needed).</summary>
public sealed class HandleTests : PackageTestBase
{
    private readonly AssetPackage _package;

    public HandleTests()
    {
        _package = AssetPackages.CreatePackage(TestContent.Package);
        Succeeded(Finish(_package.InitializeAsync(new EditorSimulateModeParameters { ContentDirectory = Content.ContentDirectory })));
    }

    [Fact]
    public void HandlesShareALoadAndTheBundleClosesWhenTheLastOneIsReleased()
    {
        var a = _package.LoadAssetAsync<Texture2D>("Assets/UI/Logo.png");
        var b = _package.LoadAssetAsync<Texture2D>("Assets/UI/Logo.png");
        var sprite = _package.LoadAssetAsync<Sprite>("Assets/UI/Logo.png");
        // Finishing a's provider is enough for b as well, because equal requests share one load.
        Finish(a.Provider);
        Finish(sprite.Provider);
        Assert.Same(a.AssetObject, b.AssetObject);
        Assert.IsType<Sprite>(sprite.AssetObject);
        // Three handles and two asset types still open a single bundle, since both types come from
        // the same file.
        Assert.Equal(1, _package.LoadedBundleCount);
        Assert.Equal("assets_ui", _package.GetBundleInfo("Assets/UI/Logo")!.Name);

        a.Release();
        a.Release(); // twice is once
        // A released handle loses its object at once, while b keeps its own. Had the second
        // Release counted, it would have used up b's share and closed the bundle too early.
        Assert.Null(a.AssetObject);
        Assert.NotNull(b.AssetObject);
        sprite.Release();
        // Only b holds the bundle now, so its release below takes the count from 1 to 0.
        Assert.Equal(1, _package.LoadedBundleCount);
        b.Release();
        Assert.Equal(0, _package.LoadedBundleCount);

        var again = _package.LoadAssetSync<Texture2D>("Assets/UI/Logo.png");
        Assert.True(again.IsDone);
        // A load after the last release starts afresh instead of reviving the finished provider.
        Assert.NotSame(b.Provider, again.Provider);
        Assert.Equal(1, _package.LoadedBundleCount);
    }

    [Fact]
    public void CompletionFiresOnceInTheFrameLoopAndAtOnceWhenAlreadyFinished()
    {
        var handle = _package.LoadRawFileAsync("Assets/Text/hello.txt");
        var calls = 0;
        handle.Completed += h => { calls++; Assert.Same(handle, h); };
        // Subscribing to an unfinished handle must not call the handler; that happens while frames
        // run.
        Assert.Equal(0, calls);
        Assert.Equal(EOperationStatus.Processing, handle.Status);
        Finish(handle.Provider);
        // Extra frames would expose a handler that is called a second time.
        Host.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.Equal(1f, handle.Progress);

        var late = 0;
        handle.Completed += _ => late++;
        // No frame runs between subscribing and this check, so the handler must have been called
        // inside the += itself.
        Assert.Equal(1, late);

        var sync = _package.LoadAssetSync("Assets/Text/hello.txt");
        var syncCalls = 0;
        sync.Completed += _ => syncCalls++;
        Assert.Equal(1, syncCalls);
        Assert.Equal("hello v1", sync.GetAssetObject<TextAsset>()!.Text);
    }

    [Fact]
    public void ARoutineWaitsOnAHandle()
    {
        var so = new SceneObject("runner");
        var runner = so.AddComponent<RoutineRunner>();
        AllAssetsHandle? seen = null;
        IEnumerator Body()
        {
            var h = _package.LoadAllAssetsAsync("Assets/UI/Logo.png");
            // The routine goes on only once the handle is done, so seen stays null until then.
            yield return h;
            seen = h;
        }
        runner.StartRoutine(Body());
        Assert.True(Until(() => seen != null));
        // The image yields two objects, a texture and a sprite.
        Assert.Equal(2, seen!.AllAssetObjects.Count);
    }

    [Theory]
    [InlineData("Assets/Nope.png", null, "TestPackage: no asset \"Assets/Nope.png\"")]
    [InlineData("Assets/UI/Logo.png", typeof(Template), "TestPackage: cannot load Assets/UI/Logo.png: Assets/UI/Logo.png is not a template")]
    [InlineData("Assets/Text/hello.txt", typeof(Texture2D), "TestPackage: cannot load Assets/Text/hello.txt: Assets/Text/hello.txt is not a readable image")]
    public void ALoadThatCannotSucceedFailsWithATextNamingPackageAndAsset(string location, Type? type, string expected)
    {
        // The synchronous and asynchronous paths must fail with the same status and text.
        foreach (var handle in new[] { _package.LoadAssetSync(location, type), _package.LoadAssetAsync(location, type) })
        {
            Finish(handle.Provider);
            Assert.Equal(EOperationStatus.Failed, handle.Status);
            Assert.StartsWith(expected, handle.LastError, StringComparison.Ordinal);
            Assert.Null(handle.AssetObject);
            handle.Release();
        }
        // Failed loads must not keep a bundle open either, once their handles are released.
        Assert.Equal(0, _package.LoadedBundleCount);
    }

    [Fact]
    public void TemplatesReferencePackageAssetsByLocationOrByPackageAndLocation()
    {
        AssetPackages.SetDefaultPackage(_package);
        // The reference names the package before the colon and leaves out the extension; Hero.json
        // uses the plain location form instead.
        var template = Template.Parse("t", """
            { "name": "T", "components": [ { "type": "Engine.Assets.Tests.Fixtures.LogoHolder", "fields": { "Logo": "TestPackage:Assets/UI/Logo" } } ] }
            """);
        var holder = template.Instantiate().GetComponent<LogoHolder>()!;
        // Width 4 matches the 4 by 2 logo, so the reference reached the real image.
        Assert.Equal(4, holder.Logo!.Width);
        Assert.Equal(0, _package.LoadedBundleCount); // the reference load gave its bundle back
    }

    /// <summary>
    /// Adds nothing of its own; the test only needs a component on which to start a routine.
    /// </summary>
    private sealed class RoutineRunner : Component
    {
    }
}
