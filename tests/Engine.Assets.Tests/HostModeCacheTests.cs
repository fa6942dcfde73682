/*
 * Covers two ways in which a remote package avoids or survives the network: starting again from
 * its cache, and turning to a second address when the first fails. Both tests build "v1", let a
 * package download from the test server, and then count the logged requests to see what was really
 * fetched.
 */
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

public sealed class HostModeCacheTests : PackageTestBase
{
    [Fact]
    public void ASecondRunStartsFromTheCachedManifestAndDownloadsNothing()
    {
        Content.Build("v1");
        var first = HostPackage(FilesUrl);
        UpdateToLatest(first);
        var downloader = first.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));

        RestartPackages();
        // Taken before the second package is created, so a request made by its initialization
        // would count too.
        var before = Faults.Requests.Count;
        var second = HostPackage(FilesUrl);
        Assert.Equal("v1", second.GetPackageVersion());
        Succeeded(Finish(second.UpdatePackageManifestAsync("v1")));
        Assert.Equal(0, second.CreateResourceDownloader(10, 3).TotalDownloadCount);
        Assert.Equal(before, Faults.Requests.Count); // the cached, verified manifest needed no request
    }

    [Fact]
    public void TheFallbackAddressServesWhenTheMainOneFails()
    {
        Content.Build("v1");
        var package = HostPackage(Server.BaseUrl + "files/missing", FilesUrl);
        UpdateToLatest(package);

        var downloader = package.CreateBundleDownloader(new[] { "Assets/UI/Logo.png", "Assets/Text/hello", "Assets/Nope.png" }, 2, 1);
        // Three locations give two downloads, because the unknown one is left out instead of
        // failing the call.
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        var bundleRequests = Faults.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        // Each bundle is asked for once at the main address and once at the fallback, so two
        // bundles make four requests.
        Assert.Equal(2, bundleRequests.Count(p => p.Contains("/files/missing/", StringComparison.Ordinal)));
        Assert.Equal(2, bundleRequests.Count(p => p.Contains("/" + Content.RelativeFolder + "/", StringComparison.Ordinal)));
        Assert.Equal(EOperationStatus.Succeed, package.LoadRawFileSync("Assets/UI/Logo.png").Status);
    }
}
