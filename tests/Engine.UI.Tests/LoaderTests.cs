/*
 * Follows a loader through loading, success, failure and disposal, and checks which class is used
 * for loaders built from a package. ManualLoader stands in for a real download: it notes requests
 * and freed textures, and the test decides when each request ends by calling Succeed or Fail.
 */
using Engine.Graphics;

namespace Engine.UI.Tests;

public class LoaderTests
{
    /// <summary>An external loader that completes when the test says so.</summary>
    private sealed class ManualLoader : UILoader
    {
        public List<string> Requests { get; } = new();
        public List<UITexture> Freed { get; } = new();
        /// <summary>
        /// Starts nothing, so the loader stays in Loading until the test finishes the request.
        /// </summary>
        protected override void LoadExternal() => Requests.Add(Url);
        protected override void FreeExternal(UITexture texture) => Freed.Add(texture);
        public void Succeed(UITexture t) => OnExternalLoadSuccess(t);
        public void Fail() => OnExternalLoadFailed();
    }

    [Fact]
    public void ExternalPicturesAreFreedWhenTheUrlChangesAndWhenTheLoaderIsDisposed()
    {
        using var world = Fixture.Start();
        var loader = new ManualLoader();
        loader.Url = "http://example.invalid/a.png";
        Assert.Equal(LoaderState.Loading, loader.State);
        var a = new UITexture(new Texture2D(4, 4));
        loader.Succeed(a);
        Assert.Equal(LoaderState.Loaded, loader.State);
        Assert.Same(a, loader.Texture);

        // A new URL must free the picture of the old one before the next result is known.
        loader.Url = "b";
        Assert.Equal(new[] { a }, loader.Freed);
        // This request produced no texture, so it adds nothing to Freed; the next entry is b,
        // freed by Dispose.
        loader.Fail();
        Assert.Equal(LoaderState.Failed, loader.State);

        var b = new UITexture(new Texture2D(4, 4));
        loader.Url = "c";
        loader.Succeed(b);
        loader.Dispose();
        Assert.Equal(new[] { a, b }, loader.Freed);
        Assert.Equal(new[] { "http://example.invalid/a.png", "b", "c" }, loader.Requests);

        // Nothing is shown after disposal, whatever arrives late.
        loader.Succeed(new UITexture(new Texture2D(1, 1)));
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void TheRegisteredLoaderClassIsUsedForEveryLoaderOfAPackage()
    {
        using var world = Fixture.Start();
        // Has to come before CreateObject, since the class is chosen when the component's loaders
        // are made.
        UISettings.SetLoaderExtension<ManualLoader>();
        var main = UIPackages.CreateObject("Test", "Main")!;
        Assert.IsType<ManualLoader>(main.GetChild("pic"));

        // A new world starts with the toolkit's own loader again.
        world.NewWorld();
        // Compares the exact type, because a ManualLoader is a UILoader too.
        Assert.Equal(typeof(UILoader), UIPackages.CreateObject("Test", "Main")!.GetChild("pic")!.GetType());
    }
}
