using Engine.Assets.Manifest;
using Engine.Assets.Tests.Fixtures;
using Engine.Logging;

namespace Engine.Assets.Tests;

/// <summary>
/// Delta updates of a 4 MiB bundle against the backend's file module ("/files", real range answers) and the
/// fault-injecting endpoint ("/faulty"): only the changed chunks are fetched, and every way the delta path can fail
/// ends with the verified whole file and a log line saying why.
/// </summary>
public sealed class DeltaUpdateTests : PackageTestBase
{
    private const string Big = "Assets/Big/art.bytes";
    private const int BigSize = 4 << 20;
    private readonly byte[] _art = RandomBytes(BigSize, 11);

    public DeltaUpdateTests() => Content.Write(Big, _art);

    private static byte[] RandomBytes(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>v1 downloaded whole through <paramref name="address"/>, then v2 with <paramref name="edit"/> applied to
    /// the big file, made active; the request log starts empty.</summary>
    private (AssetPackage Package, BundleInfo Old, BundleInfo New) ActiveV2(string address, Func<byte[], byte[]> edit)
    {
        var v1 = Content.Build("v1");
        var package = HostPackage(address);
        UpdateToLatest(package);
        Download(package);
        Content.Write(Big, edit(_art));
        var v2 = Content.Build("v2");
        Assert.Equal("v2", UpdateToLatest(package));
        Faults.Requests.Clear();
        return (package, BigBundle(v1.Manifest), BigBundle(v2.Manifest));
    }

    private static BundleInfo BigBundle(PackageManifest m) => m.Bundles.Single(b => b.Assets.Contains(Big));

    private Download.ResourceDownloaderOperation Download(AssetPackage package, int retries = 3)
    {
        var downloader = package.CreateResourceDownloader(10, retries);
        downloader.BeginDownload();
        return Finish(downloader);
    }

    private void AssertCachedAsServed(BundleInfo bundle) =>
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content.VersionFolder, bundle.FileName)), File.ReadAllBytes(Path.Combine(CachedBundles, bundle.FileName)));

    /// <summary>Bytes the requests for the file asked for: each range's length, the whole file for a request without one.</summary>
    private long BytesAskedFor(BundleInfo bundle) => Faults.RequestsFor(bundle.FileName).Sum(r =>
    {
        if (r.Range == null) return bundle.Size;
        var spec = r.Range["bytes=".Length..].Split('-');
        return (spec[1].Length == 0 ? bundle.Size : long.Parse(spec[1]) + 1) - long.Parse(spec[0]);
    });

    private static byte[] Overwrite(byte[] a, int at, int length, int seed)
    {
        var b = (byte[])a.Clone();
        RandomBytes(length, seed).CopyTo(b, at);
        return b;
    }

    public static TheoryData<string, int> Edits() => new()
    {
        { "overwrite 200 KiB in the middle", 200 * 1024 },
        { "insert 100 KiB near the start", 100 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AChangeInsideABundleFetchesOnlyTheChangedChunks(string edit, int changed)
    {
        var (package, _, bundle) = ActiveV2(FilesUrl, a => edit.StartsWith("insert", StringComparison.Ordinal)
            ? a[..30_000].Concat(RandomBytes(changed, 3)).Concat(a[30_000..]).ToArray()
            : Overwrite(a, BigSize / 2, changed, 3));
        var downloader = package.CreateResourceDownloader(10, 3);
        var reports = new List<long>();
        downloader.DownloadUpdateCallback = u => reports.Add(u.CurrentDownloadBytes);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));

        AssertCachedAsServed(bundle);
        Assert.All(Faults.RequestsFor(bundle.FileName), r => Assert.NotNull(r.Range));
        var fetched = BytesAskedFor(bundle);
        var index = bundle.ChunkIndex!;
        Assert.Single(Faults.RequestsFor(index.FileName));
        // The changed bytes, plus at most the two chunks that straddle the edges of the change.
        Assert.InRange(fetched, changed, changed + 2 * Delta.ChunkParameters.Default.MaxSize);
        Assert.Contains(Logs.Of(LogType.Log), l => l.StartsWith(bundle.FileName + ": delta update, " + (fetched + index.Size) + " bytes fetched", StringComparison.Ordinal));
        // Progress counts bytes fetched: before the end, never more than the index and the ranges.
        Assert.All(reports.SkipLast(1), r => Assert.True(r <= fetched + index.Size, $"progress reported {r} bytes"));
        Assert.Equal(BigSize + changed - (edit.StartsWith("insert", StringComparison.Ordinal) ? 0 : changed), package.LoadRawFileSync(Big).GetRawFileData()!.Length);
    }

    public static TheoryData<string> Fallbacks() => new() { "no earlier version", "no range support", "tampered chunk", "tampered index" };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void EveryFailureOfTheDeltaPathEndsWithTheVerifiedWholeFile(string fallback)
    {
        var (package, _, bundle) = ActiveV2(fallback is "no range support" or "tampered chunk" ? FaultyUrl : FilesUrl, a => Overwrite(a, BigSize / 2 - 1000, 64 * 1024, 5));
        string reason;
        switch (fallback)
        {
            case "no earlier version":
                RestartPackages();
                Directory.Delete(CacheDirectory, recursive: true);
                package = HostPackage(FilesUrl);
                UpdateToLatest(package);
                reason = "no earlier version of " + bundle.Name;
                break;
            case "no range support":
                Faults.Add(bundle.FileName, FaultPlan.Kind.IgnoreRange, times: 1);
                reason = "the server does not answer range requests (HTTP 200)";
                break;
            case "tampered chunk":
                // The file's middle byte lies in the changed range: the first range answer carries it flipped.
                Faults.Add(bundle.FileName, FaultPlan.Kind.Corrupt, times: 1);
                reason = "from the server does not match its index";
                break;
            default:
                var indexFile = Path.Combine(Content.VersionFolder, bundle.ChunkIndex!.FileName);
                var bytes = File.ReadAllBytes(indexFile);
                bytes[^1] ^= 1;
                File.WriteAllBytes(indexFile, bytes);
                reason = "does not match the manifest";
                break;
        }
        Succeeded(Download(package));
        AssertCachedAsServed(bundle);
        Assert.Contains(Logs.Of(LogType.Log), l => l.StartsWith(bundle.FileName + ": downloading the whole file: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void AKillDuringAssemblyResumesAndEndsWithTheVerifiedFile()
    {
        var (package, _, bundle) = ActiveV2(FaultyUrl, a => Overwrite(a, BigSize / 2, 600 * 1024, 7));
        Faults.Add(bundle.FileName, FaultPlan.Kind.DropAfter, 300 * 1024, times: 1);
        var first = Download(package, retries: 0);
        Assert.Equal(Operations.EOperationStatus.Failed, first.Status);
        var part = Path.Combine(CacheDirectory, "temp", bundle.FileName + ".part");
        Assert.Equal(bundle.Size, new FileInfo(part).Length); // assembled in place: copied chunks and the first fetched ones
        var askedBefore = BytesAskedFor(bundle);

        RestartPackages();
        Faults.Requests.Clear();
        var again = HostPackage(FaultyUrl);
        Assert.Equal("v2", UpdateToLatest(again));
        Succeeded(Download(again));
        AssertCachedAsServed(bundle);
        Assert.False(File.Exists(part));
        // The chunks that arrived before the kill are not fetched again.
        Assert.InRange(BytesAskedFor(bundle), 1, askedBefore - 256 * 1024);
        Assert.All(Faults.RequestsFor(bundle.FileName), r => Assert.NotNull(r.Range));
    }
}
