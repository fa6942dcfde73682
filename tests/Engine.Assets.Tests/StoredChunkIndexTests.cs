using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

/// <summary>
/// The chunk index kept beside each cached bundle, and the choice of the earlier version a delta update starts from.
/// </summary>
public sealed class StoredChunkIndexTests : PackageTestBase
{
    private const string Big = "Assets/Big/art.bytes";
    private const int BigSize = 4 << 20;
    private readonly byte[] _art = RandomBytes(BigSize, 21);

    public StoredChunkIndexTests() => Content.Write(Big, _art);

    private static byte[] RandomBytes(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static byte[] Overwrite(byte[] a, int at, int length, int seed)
    {
        var b = (byte[])a.Clone();
        RandomBytes(length, seed).CopyTo(b, at);
        return b;
    }

    private static BundleInfo BigBundle(PackageManifest m) => m.Bundles.Single(b => b.Assets.Contains(Big));

    private string Cached(string file) => Path.Combine(CachedBundles, file);

    private string Served(string file) => Path.Combine(Content.VersionFolder, file);

    private void Download(AssetPackage package)
    {
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
    }

    private long RangeBytesFor(BundleInfo bundle)
    {
        var requests = Faults.RequestsFor(bundle.FileName);
        Assert.All(requests, r => Assert.NotNull(r.Range));
        return requests.Sum(r =>
        {
            var spec = r.Range!["bytes=".Length..].Split('-');
            return long.Parse(spec[1]) + 1 - long.Parse(spec[0]);
        });
    }

    [Fact]
    public void WholeAndDeltaDownloadsKeepTheVerifiedIndexAndClearingDropsItWithItsBundle()
    {
        var v1 = BigBundle(Content.Build("v1").Manifest);
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Download(package);
        // A whole download writes the index it fetched alongside once the file is in, without holding the download up.
        Assert.True(Until(() => File.Exists(Cached(v1.ChunkIndex!.FileName))), "no index kept after the whole download");
        Assert.Equal(File.ReadAllBytes(Served(v1.ChunkIndex!.FileName)), File.ReadAllBytes(Cached(v1.ChunkIndex.FileName)));

        Content.Write(Big, Overwrite(_art, BigSize / 2, 100 * 1024, 22));
        var v2 = BigBundle(Content.Build("v2").Manifest);
        UpdateToLatest(package);
        Download(package);
        Assert.Equal(File.ReadAllBytes(Served(v2.ChunkIndex!.FileName)), File.ReadAllBytes(Cached(v2.ChunkIndex.FileName)));
        // The journal vouches for the kept index as for the bundle: a restart trusts both without a hash check.
        var journal = File.ReadAllText(Path.Combine(CacheDirectory, "cache.journal"));
        Assert.Contains("+ " + v2.ChunkIndex.FileName + " ", journal, StringComparison.Ordinal);

        Succeeded(Finish(package.ClearUnusedCacheFilesAsync()));
        Assert.False(File.Exists(Cached(v1.FileName)));
        Assert.False(File.Exists(Cached(v1.ChunkIndex.FileName)));
        Assert.True(File.Exists(Cached(v2.ChunkIndex.FileName)));
        Assert.Empty(Logs.Errors);
    }

    public static TheoryData<string> StoredIndexCases() => new() { "matching", "tampered", "other chunk sizes", "missing" };

    /// <summary>
    /// The earlier file itself is absent, so only the stored index can give its chunks: a matching index is used
    /// without reading the file, anything else falls back to cutting the file (which then fails to open).
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredIndexCases))]
    public void AStoredIndexStandsInForCuttingTheEarlierFileOnlyWhenItChecksOut(string stored)
    {
        var folder = Content.Scratch("stored");
        var bytes = RandomBytes(1 << 20, 23);
        var p = ChunkParameters.Default;
        var info = ChunkIndexWriter.Write(folder, "art", bytes, p, ChunkParameters.SubDefault);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        var bundle = new BundleInfo("art", "art_0.bundle", bytes.Length, hash, 0, [], []) { ChunkIndex = info };
        var path = Path.Combine(folder, info.FileName);
        if (stored == "tampered")
        {
            var raw = File.ReadAllBytes(path);
            raw[^1] ^= 1;
            File.WriteAllBytes(path, raw);
        }
        if (stored == "missing") File.Delete(path);
        var wanted = stored == "other chunk sizes" ? new ChunkParameters(8 * 1024, 16 * 1024, 128 * 1024) : p;
        var earlier = new EarlierVersion(Path.Combine(folder, bundle.FileName), bundle, "v1");

        if (stored == "matching")
        {
            var chunks = DeltaPlan.ChunksOfEarlier(earlier, wanted, null);
            Assert.Equal(ContentChunker.Chunk(bytes, p).Select(c => c.Hash).ToHashSet(), chunks.Keys.ToHashSet());
        }
        else
        {
            Assert.Throws<DeltaFallbackException>(() => DeltaPlan.ChunksOfEarlier(earlier, wanted, null));
        }
    }

    /// <summary>
    /// The earlier file changed after it was indexed while keeping its size and time (so the journal still vouches for
    /// it): the chunk that no longer matches is fetched, the rest is still copied, and the result is the served file.
    /// </summary>
    [Fact]
    public void AnEarlierFileChangedSinceItWasIndexedCostsOnlyItsChangedChunk()
    {
        var v1 = BigBundle(Content.Build("v1").Manifest);
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Download(package);
        Assert.True(Until(() => File.Exists(Cached(v1.ChunkIndex!.FileName))), "no index kept after the whole download");
        var cached = Cached(v1.FileName);
        var time = File.GetLastWriteTimeUtc(cached);
        using (var f = new FileStream(cached, FileMode.Open, FileAccess.ReadWrite))
        {
            f.Position = BigSize / 4;
            var b = f.ReadByte();
            f.Position = BigSize / 4;
            f.WriteByte((byte)(b ^ 0xFF));
        }
        File.SetLastWriteTimeUtc(cached, time);
        Content.Write(Big, Overwrite(_art, 3 * (BigSize / 4), 100 * 1024, 26));
        var v2 = BigBundle(Content.Build("v2").Manifest);

        Restart();
        Faults.Requests.Clear();
        package = HostPackage(FilesUrl);
        Assert.Equal("v2", UpdateToLatest(package));
        Download(package);
        Assert.Equal(File.ReadAllBytes(Served(v2.FileName)), File.ReadAllBytes(Cached(v2.FileName)));
        Assert.DoesNotContain(Logs.Of(Logging.LogType.Log), l => l.StartsWith(v2.FileName + ": downloading the whole file", StringComparison.Ordinal));
        // The edit with its straddling chunks, plus the one damaged chunk.
        Assert.InRange(RangeBytesFor(v2), 100 * 1024 + 1, 100 * 1024 + 3 * ChunkParameters.Default.MaxSize);
    }

    [Fact]
    public void TwoUpdatesWithoutADownloadBetweenPatchFromTheVersionStillCached()
    {
        var v1 = BigBundle(Content.Build("v1").Manifest);
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Download(package);
        Assert.True(Until(() => File.Exists(Cached(v1.ChunkIndex!.FileName))), "no index kept after the whole download");
        Content.Write(Big, Overwrite(_art, BigSize / 4, 100 * 1024, 24));
        Content.Build("v2");
        Assert.Equal("v2", UpdateToLatest(package));
        var v3Art = Overwrite(Overwrite(_art, BigSize / 4, 100 * 1024, 24), 3 * (BigSize / 4), 100 * 1024, 25);
        Content.Write(Big, v3Art);
        var v3 = BigBundle(Content.Build("v3").Manifest);
        Assert.Equal("v3", UpdateToLatest(package));
        // previous.version names v2, whose bundle was never downloaded; a clear keeps v1's bundle and manifest.
        Succeeded(Finish(package.ClearUnusedCacheFilesAsync()));

        Restart();
        Faults.Requests.Clear();
        package = HostPackage(FilesUrl);
        Assert.Equal("v3", UpdateToLatest(package));
        Download(package);
        Assert.Equal(File.ReadAllBytes(Served(v3.FileName)), File.ReadAllBytes(Cached(v3.FileName)));
        // Two 100 KiB edits against v1, each with at most its two straddling chunks.
        Assert.InRange(RangeBytesFor(v3), 200 * 1024, 200 * 1024 + 4 * ChunkParameters.Default.MaxSize);
        Assert.Empty(Logs.Errors);
    }
}
