/*
 * Runs the same assets through each play mode to show that game code sees no difference, and
 * checks how host mode treats a bundle that is not in the cache yet. The shared test picks the
 * parameters for its mode, updates to the latest version, downloads where the mode calls for it,
 * and then loads, inspects and releases the same three assets.
 */
using Engine.Assets.Download;
using Engine.Assets.Handles;
using Engine.Assets.Tests.Fixtures;
using Engine.Graphics;

namespace Engine.Assets.Tests;

public sealed class PlayModeTests : PackageTestBase
{
    [Theory]
    [InlineData(EPlayMode.EditorSimulateMode)]
    [InlineData(EPlayMode.OfflinePlayMode)]
    [InlineData(EPlayMode.HostPlayMode)]
    [InlineData(EPlayMode.WebPlayMode)]
    public void EveryModeLoadsTheSameAssets(EPlayMode mode)
    {
        // Offline mode gets no server address and relies on the builtin copy, so only that case
        // builds one.
        Content.Build("v1", builtin: mode == EPlayMode.OfflinePlayMode);
        var package = AssetPackages.CreatePackage(TestContent.Package);
        InitializeParameters parameters = mode switch
        {
            EPlayMode.EditorSimulateMode => new EditorSimulateModeParameters { ContentDirectory = Content.ContentDirectory },
            EPlayMode.OfflinePlayMode => new OfflinePlayModeParameters(),
            EPlayMode.HostPlayMode => new HostPlayModeParameters { RemoteServices = new RemoteServices(FilesUrl, FilesUrl) },
            _ => new WebPlayModeParameters { RemoteServices = new RemoteServices(FilesUrl, FilesUrl) },
        };
        Succeeded(Finish(package.InitializeAsync(parameters)));
        // Simulation reads the content folder directly and reports a fixed name instead of the
        // built version.
        var expectedVersion = mode == EPlayMode.EditorSimulateMode ? "Simulate" : "v1";
        Assert.Equal(expectedVersion, UpdateToLatest(package));
        AssetPackages.SetDefaultPackage(package);
        if (mode == EPlayMode.HostPlayMode)
        {
            var downloader = package.CreateResourceDownloader(10, 3);
            // Four bundles, one for each asset folder: Prefabs, UI, Text and Data.
            Assert.Equal(4, downloader.TotalDownloadCount);
            downloader.BeginDownload();
            Succeeded(Finish(downloader));
        }
        else
        {
            // The other modes never ask for a download up front, even web mode, which also reads
            // from the server.
            Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);
        }

        var logo = package.LoadAllAssetsAsync("Assets/UI/Logo.png");
        var hero = AssetPackages.LoadAssetAsync("Assets/Prefabs/Hero"); // extension may be left out
        var text = package.LoadRawFileAsync("Assets/Text/hello.txt");
        Finish(logo.Provider);
        Finish(hero.Provider);
        Finish(text.Provider);
        Succeeded(hero.Provider);

        // The order matters: the texture comes first and the sprite second.
        Assert.Collection(logo.AllAssetObjects,
            o => Assert.Equal(new Color32(200, 100, 50, 255), Assert.IsType<Texture2D>(o).GetPixel(3, 1)),
            o => Assert.Equal(4, Assert.IsType<Sprite>(o).Rect.Width));
        var so = hero.InstantiateSync()!;
        Assert.Equal("Hero", so.Name);
        Assert.NotNull(so.FindChild("Sword"));
        // The logo is reached through the template's own reference, which must work in each mode
        // too.
        Assert.Equal(new Color32(200, 100, 50, 255), so.GetComponent<LogoHolder>()!.Logo!.GetPixel(3, 1));
        Assert.Equal("hello v1", text.GetRawFileText());
        Assert.Equal("Assets/Prefabs/Hero.json", hero.AssetPath);

        foreach (var h in new HandleBase[] { logo, hero, text }) h.Release();
        Assert.Equal(0, package.LoadedBundleCount);
        // The folder may not exist, and listing a missing folder throws, so existence is tested
        // first.
        if (mode == EPlayMode.WebPlayMode) Assert.False(Directory.Exists(CachedBundles) && Directory.EnumerateFiles(CachedBundles).Any());
    }

    [Fact]
    public void HostModeDownloadsAMissingBundleWhenItIsLoaded()
    {
        Content.Build("v1");
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        var early = package.LoadAssetSync("Assets/Text/hello.txt");
        // A synchronous load cannot wait for a download, so it fails at once; the asynchronous
        // load below fetches the bundle itself.
        Assert.Equal(Operations.EOperationStatus.Failed, early.Status);
        Assert.Contains("is not downloaded", early.LastError, StringComparison.Ordinal);
        early.Release();

        var handle = package.LoadAssetAsync<Content.TextAsset>("Assets/Text/hello.txt");
        Succeeded(Finish(handle.Provider));
        Assert.Equal("hello v1", handle.GetAssetObject<Content.TextAsset>()!.Text);
        // Only the bundle that was needed is cached, not all four.
        Assert.Single(Directory.GetFiles(CachedBundles));
    }
}
