/*
 * Checks what a host-mode package takes from its cache directory when the client starts again, and
 * how a start or download copes with damaged cache contents or a failing main address. Each test
 * builds versions with Content, then runs the patch steps in their needed order: HostPackage
 * initializes, UpdateToLatest activates a manifest, and only then can a downloader list what is
 * missing. Restart replaces the package registry but keeps the cache and the server, so what the
 * second package knows comes from disk.
 */
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

public sealed class HostModeCacheTests : PackageTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // built-in files of an older version, which do not hold the version in use
    public void ASecondRunStartsFromTheCachedManifestAndDownloadsNothing(bool olderBuiltin)
    {
        var latest = olderBuiltin ? "v2" : "v1";
        if (olderBuiltin)
        {
            Content.Build("v1", builtin: true);
            // Written after v1 is built, so v2 has a text bundle the built-in folder lacks and the
            // cache must supply it.
            Content.Write("Assets/Text/hello.txt", "hello v2");
        }
        Content.Build(latest);
        var first = HostPackage(FilesUrl);
        UpdateToLatest(first);
        var downloader = first.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));

        Restart();
        // Counted before the second package exists, so the equality at the end covers its
        // initialization as well as its manifest update.
        var before = Faults.Requests.Count;
        var second = HostPackage(FilesUrl);
        Assert.Equal(latest, second.GetPackageVersion());
        // The version is passed in directly, because asking the server for it would itself add a
        // request.
        Succeeded(Finish(second.UpdatePackageManifestAsync(latest)));
        Assert.Equal(0, second.CreateResourceDownloader(10, 3).TotalDownloadCount);
        Assert.Equal(before, Faults.Requests.Count); // the cached, verified manifest needed no request
    }

    [Fact]
    public void AnUpdateWhoseFilesAreAllCachedIsWhereTheNextStartBegins()
    {
        Content.Build("v1");
        var first = HostPackage(FilesUrl);
        UpdateToLatest(first);
        var downloader = first.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        // No content changes between the builds, so v2 reuses the bundle files of v1 and a client
        // that has patched to v1 already holds all of v2.
        Assert.Equal(0, Content.Build("v2").NewBundleFiles);
        Assert.Equal("v2", UpdateToLatest(first));
        Assert.Equal(0, first.CreateResourceDownloader(10, 3).TotalDownloadCount); // nothing to download, so nothing to commit

        Restart();

        // No downloader was begun for v2, so the manifest update alone must have recorded it as
        // the version to start from.
        Assert.Equal("v2", HostPackage(FilesUrl).GetPackageVersion());
    }

    [Fact]
    public void AStartWhoseCachedManifestNoLongerVerifiesFallsBackToTheBuiltInVersion()
    {
        Content.Build("v1", builtin: true);
        Content.Write("Assets/Text/hello.txt", "hello v2");
        Content.Build("v2");
        var first = HostPackage(FilesUrl);
        Assert.Equal("v2", UpdateToLatest(first));
        var downloader = first.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        var manifests = Path.Combine(CacheDirectory, "manifests");
        Assert.Equal("v2", File.ReadAllText(Path.Combine(manifests, "active.version")));
        // One trailing space changes the bytes but not the meaning of the text, so the refusal has
        // to come from verification and not from reading the content.
        File.AppendAllText(Path.Combine(manifests, Manifest.PackageFiles.ManifestFile(TestContent.Package, "v2")), " "); // a damaged disk

        Restart();
        var second = HostPackage(FilesUrl);

        Assert.Equal("v1", second.GetPackageVersion());
        Assert.False(File.Exists(Path.Combine(manifests, "active.version"))); // the next start does not read it again
        Assert.Equal("v2", UpdateToLatest(second)); // fetched again
        // No downloader runs after the restart: the text comes from the bundle the first run left
        // in the cache, which the damaged manifest did not affect.
        Assert.Equal("hello v2", second.LoadRawFileSync("Assets/Text/hello.txt").GetRawFileText());
    }

    [Theory]
    [InlineData("bundles")]
    [InlineData("manifests")]
    [InlineData("temp")]
    [InlineData("")] // the package's own folder
    public void AFileWhereACacheFolderBelongsIsMovedAsideWithAWarningAndTheStartGoesOn(string folder)
    {
        Content.Build("v1");
        // With an empty folder name the path is the package folder itself. A trailing separator
        // would make GetFileName return an empty string and GetDirectoryName the folder instead of
        // its parent.
        var path = Path.Combine(CacheDirectory, folder).TrimEnd(Path.DirectorySeparatorChar);
        // Only the parent is created, so that the path itself is free to be a file.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "left by someone");

        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));

        Assert.True(Directory.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".moved-*"));
        Assert.Equal("left by someone", File.ReadAllText(aside));
        Assert.Single(Logs.Of(Engine.Logging.LogType.Warning), w => w.StartsWith($"a file stood where the cache folder {path} belongs; it was moved to {aside}", StringComparison.Ordinal));
        Assert.NotEmpty(Directory.GetFiles(CachedBundles));
    }

    [Fact]
    public void TheFallbackAddressServesWhenTheMainOneFails()
    {
        Content.Build("v1");
        var package = HostPackage(Server.BaseUrl + "files/missing", FilesUrl);
        UpdateToLatest(package);

        // The second location leaves out its extension and still resolves; the third is in no
        // bundle and is left out of the count, which gives 2 instead of 3.
        var downloader = package.CreateBundleDownloader(new[] { "Assets/UI/Logo.png", "Assets/Text/hello", "Assets/Nope.png" }, 2, 1);
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        var bundleRequests = Faults.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        // Each bundle is asked for once at the main address and, with its single retry, once at
        // the fallback: 2 bundles make 2 requests per address.
        Assert.Equal(2, bundleRequests.Count(p => p.Contains("/files/missing/", StringComparison.Ordinal)));
        Assert.Equal(2, bundleRequests.Count(p => p.Contains("/" + Content.RelativeFolder + "/", StringComparison.Ordinal)));
        Assert.Equal(EOperationStatus.Succeed, package.LoadRawFileSync("Assets/UI/Logo.png").Status);
    }
}
