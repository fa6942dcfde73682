/*
 * Runs whole patches of a host-mode package against the loopback backend and checks the requests
 * sent, the files left in the cache and the errors reported. Tests that need a fault add it to
 * Faults under the bundle's file name before downloading and address the package through
 * FaultyUrl; the others use FilesUrl. The order is build, HostPackage, UpdateToLatest, create a
 * downloader, BeginDownload, Finish. A downloader takes its list from the active manifest, so one
 * made before the update would miss the new version's bundles.
 */
using Engine.Assets.Download;
using Engine.Assets.Manifest;
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;
using Engine.Content;

namespace Engine.Assets.Tests;

public sealed class HostModePatchTests : PackageTestBase
{
    [Fact]
    public void PatchingToANewVersionDownloadsOnlyTheChangedBundleAndClearsTheOldOne()
    {
        var v1 = Content.Build("v1");
        var package = HostPackage(FilesUrl);
        Assert.Equal("v1", UpdateToLatest(package));
        // Single also proves that one update asks for the version file exactly once.
        var version = Faults.Requests.Single(r => r.Path.EndsWith("/TestPackage.version", StringComparison.Ordinal));
        Assert.StartsWith("?t=", version.Query); // cache-busting stamp

        var first = package.CreateResourceDownloader(10, 3, 60);
        // The cache starts empty, so the first downloader must list the whole manifest.
        Assert.Equal(v1.Manifest.Bundles.Count, first.TotalDownloadCount);
        Assert.Equal(v1.Manifest.Bundles.Sum(b => b.Size), first.TotalDownloadBytes);
        var updates = new List<DownloadUpdateData>();
        first.DownloadUpdateCallback = updates.Add;
        first.BeginDownload();
        Succeeded(Finish(first));
        // Only the last update is compared with the totals, since earlier ones may report partial
        // progress.
        Assert.Equal(first.TotalDownloadBytes, updates[^1].CurrentDownloadBytes);
        Assert.Equal(first.TotalDownloadCount, updates[^1].CurrentDownloadCount);
        Assert.All(updates, u => Assert.Equal(TestContent.Package, u.PackageName));
        Assert.Equal("hello v1", LoadText(package));

        Content.Write("Assets/Text/hello.txt", "hello v2");
        var v2 = Content.Build("v2");
        // One text changed, so one bundle gets a new file; the others keep their names and are
        // found in the cache.
        Assert.Equal(1, v2.NewBundleFiles);
        Assert.Equal("v2", UpdateToLatest(package));
        // The cast gives the null a type, which selects the overload taking a tag; a null tag does
        // not filter the changed bundle out.
        var second = package.CreateResourceDownloader((string?)null, 10, 3, 60);
        Assert.Equal(new[] { Content.BundleFileOf(v2, "Assets/Text/hello.txt") }, second.Bundles.Select(b => b.FileName));
        // Taken after the manifest update, so Skip leaves only the requests this download makes.
        var before = Faults.Requests.Count;
        second.BeginDownload();
        Succeeded(Finish(second));
        var bundleRequests = Faults.Requests.Skip(before).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Assert.Single(bundleRequests);
        Assert.Equal("hello v2", LoadText(package));

        // Neither the update nor the download removes the old bundle; it stays until the cache is
        // cleared.
        var oldText = Content.BundleFileOf(v1, "Assets/Text/hello.txt");
        Assert.True(File.Exists(Path.Combine(CachedBundles, oldText)));
        var clear = Finish(package.ClearUnusedCacheFilesAsync());
        Succeeded(clear);
        Assert.Equal(1, clear.DeletedFiles);
        Assert.False(File.Exists(Path.Combine(CachedBundles, oldText)));
        // Both sides are sorted because a directory listing has no promised order. Equality shows
        // that clearing kept all of v2's bundles and nothing else.
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(CachedBundles).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ADroppedConnectionResumesWithARangeRequestAndKeepsTheBytesAlreadyHere()
    {
        var build = Content.Build("v1");
        var blob = build.Manifest.Bundles.Single(b => b.HasTag("data"));
        // The fault applies once, so the retry is served normally and can finish the file.
        Faults.Add(blob.FileName, FaultPlan.Kind.DropAfter, 200_000, times: 1);
        var package = HostPackage(FaultyUrl);
        UpdateToLatest(package);

        var downloader = package.CreateResourceDownloader("data", 10, 3, 60);
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));

        var requests = Faults.RequestsFor(blob.FileName);
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        // The second request starts where the received bytes end (all 200000 unless the drop lost some in flight).
        Assert.StartsWith("bytes=", requests[1].Range);
        // The header has the form "bytes=200000-": the slice drops the prefix and the closing dash
        // and leaves 200000.
        var resumedAt = long.Parse(requests[1].Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // A lower bound of 1 proves that some bytes were kept; 0 would mean a restart from the
        // beginning.
        Assert.InRange(resumedAt, 1, 200_000);
        Assert.Equal(blob.Size - resumedAt, requests[1].BytesSent);
        Assert.Equal(blob.Size, new FileInfo(Path.Combine(CachedBundles, blob.FileName)).Length);
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDirectory, "temp")));
        var raw = package.LoadRawFileSync("Assets/Data/blob.bytes");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content.ContentDirectory, "Assets/Data/blob.bytes")), raw.GetRawFileData());
    }

    [Fact]
    public void ClearingTheCacheKeepsThePartialDownloadOfABundleInUseAndDeletesOneNoLongerNamed()
    {
        var v1 = Content.Build("v1");
        var blob = v1.Manifest.Bundles.Single(b => b.HasTag("data"));
        // Added without a count, unlike the dropped connection above, and the download below gets
        // no retries, so its only attempt ends in the time-out.
        Faults.Add(blob.FileName, FaultPlan.Kind.Stall);
        var package = HostPackage(FaultyUrl);
        UpdateToLatest(package);
        var downloader = package.CreateResourceDownloader("data", 10, 0, timeout: 3);
        downloader.BeginDownload();
        // The 3-second time-out runs on the engine clock: at 0.01 s a frame it takes about 300
        // frames, well within the 10 real seconds Finish allows.
        Assert.Equal(EOperationStatus.Failed, Finish(downloader, frameSeconds: 0.01).Status);
        var part = Path.Combine(CacheDirectory, "temp", blob.FileName + ".part");
        Assert.True(File.Exists(part));

        var kept = Finish(package.ClearUnusedCacheFilesAsync());
        Succeeded(kept);
        Assert.Equal(0, kept.DeletedFiles);
        Assert.True(File.Exists(part)); // the next attempt resumes from it

        var bytes = File.ReadAllBytes(Path.Combine(Content.ContentDirectory, "Assets/Data/blob.bytes"));
        // Flipping one bit keeps the length but changes the content, so v2 names a different
        // bundle file and the partial one belongs to nothing.
        bytes[0] ^= 1;
        Content.Write("Assets/Data/blob.bytes", bytes);
        Content.Build("v2");
        UpdateToLatest(package);
        var cleared = Finish(package.ClearUnusedCacheFilesAsync());
        Succeeded(cleared);
        // The one deleted file is the partial download, as no bundle was ever completed in this
        // test.
        Assert.Equal(1, cleared.DeletedFiles);
        Assert.False(File.Exists(part));
    }

    [Theory]
    [InlineData(FaultPlan.Kind.Corrupt, 0, "hash mismatch")]
    [InlineData(FaultPlan.Kind.Truncate, 100, "short")]
    [InlineData(FaultPlan.Kind.Status, 500, "HTTP 500")]
    public void ABadBundleIsRetriedThenReportedAndNeverReachesTheCache(FaultPlan.Kind kind, long n, string expected)
    {
        var build = Content.Build("v1");
        var blob = build.Manifest.Bundles.Single(b => b.HasTag("data"));
        // No count is given, so the retries meet the same fault as the first try.
        Faults.Add(blob.FileName, kind, n);
        var package = HostPackage(FaultyUrl);
        UpdateToLatest(package);

        var downloader = package.CreateResourceDownloader("data", 10, 2, 60);
        var errors = new List<DownloadErrorData>();
        downloader.DownloadErrorCallback = errors.Add;
        downloader.BeginDownload();
        Finish(downloader);

        Assert.Equal(EOperationStatus.Failed, downloader.Status);
        // The callback reports the bundle once, after the last attempt, and not once per attempt.
        var error = Assert.Single(errors);
        Assert.Equal(blob.FileName, error.FileName);
        Assert.Equal(TestContent.Package, error.PackageName);
        Assert.Contains(expected, error.ErrorInfo, StringComparison.Ordinal);
        Assert.Contains(blob.FileName, downloader.Error, StringComparison.Ordinal);
        Assert.Equal(3, Faults.RequestsFor(blob.FileName).Count); // first try + 2 retries
        Assert.False(File.Exists(Path.Combine(CachedBundles, blob.FileName)));
        // Unlike a stalled download, which leaves its .part file to resume from, these failures
        // must leave nothing that a later attempt could build on.
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDirectory, "temp")));
        var load = package.LoadRawFileSync("Assets/Data/blob.bytes");
        Assert.Equal(EOperationStatus.Failed, load.Status);
        // A failed load gives null data and does not throw.
        Assert.Null(load.GetRawFileData());
    }

    /// <summary>
    /// The case without the drip is the control: the same speed limit must let a normal download
    /// through.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADownloadThatCrawlsBelowTheMinimumSpeedIsRetriedThenReported(bool drip)
    {
        var build = Content.Build("v1");
        var blob = build.Manifest.Bundles.Single(b => b.HasTag("data"));
        if (drip) Faults.Add(blob.FileName, FaultPlan.Kind.Drip, 20);
        // 1024 bytes per second over a 5-second window asks for about 5120 bytes in each window.
        var package = HostPackage(new HostPlayModeParameters
        {
            RemoteServices = new RemoteServices(FaultyUrl, FaultyUrl),
            MinimumDownloadBytesPerSecond = 1024,
            MinimumDownloadSpeedWindowSeconds = 5,
        });
        UpdateToLatest(package);

        // Bytes keep coming, so the no-data time-out alone would wait for ever.
        var downloader = package.CreateResourceDownloader("data", 10, 1, 60);
        var errors = new List<DownloadErrorData>();
        downloader.DownloadErrorCallback = errors.Add;
        downloader.BeginDownload();
        // Longer frames move the engine clock faster: a 5-second window passes in 100 frames
        // instead of 2500, so both attempts fit into the real time Finish allows.
        Finish(downloader, frameSeconds: 0.05);

        if (!drip)
        {
            Succeeded(downloader);
            return;
        }
        Assert.Equal(EOperationStatus.Failed, downloader.Status);
        Assert.Contains("too slow", Assert.Single(errors).ErrorInfo, StringComparison.Ordinal);
        Assert.Equal(2, Faults.RequestsFor(blob.FileName).Count); // first try + 1 retry
        Assert.False(File.Exists(Path.Combine(CachedBundles, blob.FileName)));
    }

    [Fact]
    public void ATamperedManifestIsRefusedBeforeAnyOfItsHashesIsUsed()
    {
        Content.Build("v1");
        var manifestPath = Path.Combine(Content.VersionFolder, PackageFiles.ManifestFile(TestContent.Package, "v1"));
        var text = File.ReadAllText(manifestPath);
        // The text changes after the build has signed it, so the signature no longer matches. The
        // version file is untouched, which is why the version request still succeeds.
        File.WriteAllText(manifestPath, text.Replace("\"tags\": [", "\"tags\": [ \"extra\",", StringComparison.Ordinal));
        var package = HostPackage(FilesUrl);

        var version = Finish(package.RequestPackageVersionAsync());
        Succeeded(version);
        var update = Finish(package.UpdatePackageManifestAsync(version.PackageVersion));

        Assert.Equal(EOperationStatus.Failed, update.Status);
        Assert.Contains("TestPackage: manifest TestPackage_v1.manifest signature does not verify", update.Error, StringComparison.Ordinal);
        Assert.Null(package.ActiveManifest);
        // With no active manifest the downloader is empty and does not throw.
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);
    }

    /// <summary>
    /// Loads through the manifest active at the time of the call, so the same location gives "hello
    /// v1" before the patch and "hello v2" after it. The text is read out before the handle is
    /// released.
    /// </summary>
    private static string LoadText(AssetPackage package)
    {
        var handle = package.LoadAssetSync<TextAsset>("Assets/Text/hello.txt");
        Succeeded(handle.Provider);
        var text = handle.GetAssetObject<TextAsset>()!.Text;
        handle.Release();
        return text;
    }
}
