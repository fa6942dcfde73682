/*
 * Runs delta updates end to end and judges them by what lands in the cache and what the client
 * asked the server for. The usual path is to build v1, get it onto the client, edit the big asset,
 * build v2, switch the package to v2 and download. ActiveV2 does all but the last step, and tests
 * that need another order spell the steps out. The inherited Content holds the served files,
 * Faults the injected faults and the request log, and Logs the messages. The log has to be cleared
 * at the right moment, because the byte counts sum whatever it holds.
 */
using System.Text.RegularExpressions;
using Engine.Assets.Delta;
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
    /// <summary>
    /// The fixed seed gives the same 4,194,304 bytes for each test, so the chunk cuts and byte
    /// counts can be repeated. Edits use other seeds, so that they really change the content.
    /// </summary>
    private readonly byte[] _art = RandomBytes(BigSize, 11);

    /// <summary>
    /// Stays null unless the nginx test gets as far as starting a server, hence the
    /// null-conditional call in Dispose.
    /// </summary>
    private NginxServer? _nginx;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the big file is in place before any test
    /// body builds v1.
    /// </summary>
    public DeltaUpdateTests() => Content.Write(Big, _art);

    public override void Dispose()
    {
        // The server goes first because it was started on folders taken from the inherited
        // Content.
        _nginx?.Dispose();
        base.Dispose();
    }

    private static byte[] RandomBytes(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>v1 downloaded whole through <paramref name="address"/>, then v2 with <paramref name="edit"/> applied to
    /// the big file, made active (after <paramref name="published"/> saw its big bundle); the request log starts empty.</summary>
    private (AssetPackage Package, BundleInfo Old, BundleInfo New) ActiveV2(string address, Func<byte[], byte[]> edit, Action<BundleInfo>? published = null)
    {
        // v1 has to be built and downloaded before the edit is written, since its cached bundle is
        // what the delta update copies unchanged chunks from.
        var v1 = Content.Build("v1");
        var package = HostPackage(address);
        UpdateToLatest(package);
        Download(package);
        // The edit receives the shared array itself, not a copy, so it must return a new array and
        // leave its argument alone.
        Content.Write(Big, edit(_art));
        var v2 = Content.Build("v2");
        // Runs after v2 is on disk but before the client updates to it, so a test can tamper with
        // the index or sub-chunk files and have the manifest update pick up the tampered bytes.
        published?.Invoke(BigBundle(v2.Manifest));
        Assert.Equal("v2", UpdateToLatest(package));
        // Drops the requests of the v1 download and of the manifest update, which also fetches the
        // chunk index. What is logged from here on belongs to the bundle download under test.
        Faults.Requests.Clear();
        return (package, BigBundle(v1.Manifest), BigBundle(v2.Manifest));
    }

    /// <summary>
    /// Single throws unless exactly one bundle holds the big asset, so this cannot be called on a
    /// manifest built without it.
    /// </summary>
    private static BundleInfo BigBundle(PackageManifest m) => m.Bundles.Single(b => b.Assets.Contains(Big));

    /// <summary>
    /// Returns the finished operation whether it succeeded or failed. Callers check the status
    /// themselves, and the kill test relies on getting a failed one back.
    /// </summary>
    private Download.ResourceDownloaderOperation Download(AssetPackage package, int retries = 3)
    {
        var downloader = package.CreateResourceDownloader(10, retries);
        downloader.BeginDownload();
        return Finish(downloader);
    }

    /// <summary>
    /// Compares with the bundle file on the server's disk. The Corrupt fault changes only the
    /// response and the tampering tests touch only index and sub-chunk files, so that file remains
    /// the correct reference.
    /// </summary>
    private void AssertCachedAsServed(BundleInfo bundle) =>
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content.VersionFolder, bundle.FileName)), File.ReadAllBytes(Path.Combine(CachedBundles, bundle.FileName)));

    /// <summary>Bytes the requests for the file asked for: each range's length, the whole file for a request without one.</summary>
    private long BytesAskedFor(BundleInfo bundle) => BytesAskedFor(Faults.RequestsFor(bundle.FileName));

    /// <summary>
    /// Counts what was asked for, not what was sent, so a dropped transfer counts in full. The end
    /// of a range is inclusive: "bytes=100-599" gives 599 + 1 - 100 = 500. An open range runs to
    /// the end of the file: "bytes=1000-" on 4096 bytes gives 3096. A suffix range such as
    /// "bytes=-500" would fail to parse.
    /// </summary>
    private long BytesAskedFor(IEnumerable<FaultPlan.Request> requests) => requests.Sum(r =>
    {
        // The size is read from the version folder even for a closed range, so the requested file
        // must still exist there.
        var size = new FileInfo(Path.Combine(Content.VersionFolder, Path.GetFileName(r.Path))).Length;
        if (r.Range == null) return size;
        var spec = r.Range["bytes=".Length..].Split('-');
        return (spec[1].Length == 0 ? size : long.Parse(spec[1]) + 1) - long.Parse(spec[0]);
    });

    /// <summary>
    /// Works on a clone, so the caller's array keeps its v1 content, and the length stays the same.
    /// The range at + length must fit in the array or CopyTo throws.
    /// </summary>
    private static byte[] Overwrite(byte[] a, int at, int length, int seed)
    {
        var b = (byte[])a.Clone();
        RandomBytes(length, seed).CopyTo(b, at);
        return b;
    }

    /// <summary>
    /// The label is more than a name for the test run: its "insert" prefix selects the kind of edit
    /// and the expected final length. The number is the count of new bytes.
    /// </summary>
    public static TheoryData<string, int> Edits() => new()
    {
        { "overwrite 200 KiB in the middle", 200 * 1024 },
        { "insert 100 KiB near the start", 100 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AChangeInsideABundleFetchesOnlyTheChangedChunks(string edit, int changed)
    {
        // The insert moves everything after offset 30,000 by 102,400 bytes. The small fetch
        // asserted below is possible only if unchanged chunks are recognised by content and not by
        // position.
        var (package, _, bundle) = ActiveV2(FilesUrl, a => edit.StartsWith("insert", StringComparison.Ordinal)
            ? a[..30_000].Concat(RandomBytes(changed, 3)).Concat(a[30_000..]).ToArray()
            : Overwrite(a, BigSize / 2, changed, 3));
        var downloader = package.CreateResourceDownloader(10, 3);
        var reports = new List<long>();
        downloader.DownloadUpdateCallback = u => reports.Add(u.CurrentDownloadBytes);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));

        // The cached file must match first; a small fetch would mean nothing if the assembled
        // bundle were wrong.
        AssertCachedAsServed(bundle);
        Assert.All(Faults.RequestsFor(bundle.FileName), r => Assert.NotNull(r.Range));
        var fetched = BytesAskedFor(bundle);
        // The changed bytes, plus at most a few sub-chunks at each edge of the change.
        Assert.InRange(fetched, changed, changed + 4 * ChunkParameters.SubDefault.MaxSize);
        // The index came with the manifest update (no request for it now), so the announced size is what the ranges fetch.
        Assert.Empty(Faults.RequestsFor(bundle.ChunkIndex!.FileName));
        Assert.Equal(fetched, downloader.TotalDownloadBytes);
        Assert.Contains(Logs.Of(LogType.Log), l => l.StartsWith(bundle.FileName + ": delta update, " + fetched + " bytes fetched,", StringComparison.Ordinal));
        Assert.All(reports, r => Assert.InRange(r, 0, fetched));
        // The last report must reach the total exactly. Indexing from the end also fails when no
        // report came at all.
        Assert.Equal(fetched, reports[^1]);
        // An insert grows the asset to 4,194,304 + 102,400 = 4,296,704 bytes. For an overwrite the
        // added and subtracted counts cancel out, leaving 4,194,304.
        Assert.Equal(BigSize + changed - (edit.StartsWith("insert", StringComparison.Ordinal) ? 0 : changed), package.LoadRawFileSync(Big).GetRawFileData()!.Length);
    }

    [Fact]
    public void TheConsolesVersionCompareCountsWhatTheClientFetchesForASmallChangeInABigBundle()
    {
        Content.Build("v1");
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Download(package);
        Content.Write(Big, Overwrite(_art, BigSize / 2, 3000, 5));
        var bundle = BigBundle(Content.Build("v2").Manifest);
        // Cleared before the manifest update, unlike in ActiveV2, because the chunk index fetched
        // during that update has to be part of the count.
        Faults.Requests.Clear();
        Assert.Equal("v2", UpdateToLatest(package));
        Succeeded(Download(package));
        AssertCachedAsServed(bundle);
        // Everything the update asked for of the bundle: its chunk index, sub-chunk tables and ranges.
        var asked = Faults.Requests.Where(r => Path.GetFileName(r.Path).StartsWith(bundle.Name + "_", StringComparison.Ordinal)).ToList();
        Assert.Contains(asked, r => r.Path.EndsWith(".subchunks", StringComparison.Ordinal));
        // The sum covers the index, the sub-chunk tables and the ranges, since their file names
        // share the bundle's name as prefix. This is the figure the console's deltaBytes must
        // equal.
        var fetched = BytesAskedFor(asked);

        var diff = new DevBackend.Console.PackageShelf(Content.ServerRoot, TestContent.Platform, () => [])
            .Diff(TestContent.Package, TestContent.BuildVersion, "v1", "v2")!;
        // Only the big asset was edited, so exactly one bundle may be listed as changed, and the
        // totals of the diff equal that bundle's own figures.
        var changed = Assert.Single(diff["changed"]!.AsArray())!;
        Assert.Equal(bundle.Name, (string)changed["name"]!);
        Assert.Equal(bundle.Size, (long)changed["toSize"]!);
        Assert.Equal(fetched, (long)changed["deltaBytes"]!);
        Assert.Equal(fetched, (long)diff["deltaBytes"]!);
        Assert.Equal(bundle.Size, (long)diff["downloadBytes"]!);
        // At least the 3000 edited bytes, and at most 83,886 bytes (a fiftieth of the asset) with
        // tables included.
        Assert.InRange(fetched, 3000, BigSize / 50);
    }

    public static TheoryData<string> SubChunkTables() => new() { "intact", "wrong hashes", "no sub-chunk file" };

    [Theory]
    [MemberData(nameof(SubChunkTables))]
    public void AnEditInsideOneChunkFetchesOnlyItsChangedSubChunkAndAFaultyTableCostsNoMoreThanTheChunk(string tables)
    {
        // Both variables are set inside the edit and read by the published callback and the
        // assertions. That works because ActiveV2 runs the edit before it builds v2 and calls
        // published.
        byte[] v1 = [];
        ChunkEntry chunk = default;
        var (package, _, bundle) = ActiveV2(FilesUrl, a =>
        {
            // v2 is not built yet at this point, so the pattern finds only v1's bundle; Single
            // would throw on a second match.
            v1 = File.ReadAllBytes(Directory.GetFiles(Content.VersionFolder, "assets_big_*" + PackageFiles.BundleExtension).Single());
            // Finds where the asset's bytes start inside the bundle, because chunk offsets count
            // from the start of the bundle while the edit needs an offset in the asset. With a
            // start of 64, a chunk at 2,000,064 puts the edit at 2,000,100.
            var header = v1.AsSpan().IndexOf(a.AsSpan(0, 256));
            // Picks the chunk that reaches past the middle of the bundle.
            chunk = ContentChunker.Chunk(v1, ChunkParameters.Default).First(c => c.End > v1.Length / 2);
            // Bytes 100 to 600 of the chunk's first sub-chunk: no cut looks at them (both minimum lengths are longer),
            // so every length stays and only that sub-chunk's hash changes.
            return Overwrite(a, (int)chunk.Offset - header + 100, 500, 23);
        }, published: b =>
        {
            var sub = ChunkIndex.Parse(File.ReadAllBytes(Path.Combine(Content.VersionFolder, b.ChunkIndex!.FileName))).SubChunks!;
            var subFile = Path.Combine(Content.VersionFolder, sub.FileName);
            if (tables == "no sub-chunk file") File.Delete(subFile);
            if (tables != "wrong hashes") return;
            // The table claims the earlier bytes of the edited sub-chunk.
            var k = ContentChunker.Chunk(v1, ChunkParameters.Default).IndexOf(chunk);
            var earlier = SubChunkFile.Cut(v1.AsSpan((int)chunk.Offset, chunk.Length), sub.Parameters)[0];
            var bytes = File.ReadAllBytes(subFile);
            // Puts the hash of the old bytes in the entry of the edited sub-chunk, so the client
            // takes it for unchanged and copies it from v1. The mismatch then shows only when the
            // assembled chunk is checked against the index. The offset depends on the layout of
            // the sub-chunk file and must change with it.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan((int)sub.TableOffset(k) + 2), earlier.Short);
            File.WriteAllBytes(subFile, bytes);
        });
        var downloader = Download(package);
        Succeeded(downloader);
        AssertCachedAsServed(bundle);
        Assert.All(Faults.RequestsFor(bundle.FileName), r => Assert.NotNull(r.Range));
        // Cuts the served v2 bundle at v1's chunk offset and length, which still hold because no
        // length changed.
        var firstSub = SubChunkFile.Cut(File.ReadAllBytes(Path.Combine(Content.VersionFolder, bundle.FileName)).AsSpan((int)chunk.Offset, chunk.Length), ChunkParameters.SubDefault)[0];
        // An intact table narrows the fetch to one sub-chunk. Either fault costs the whole chunk,
        // and differs only in the log line that explains it.
        var (fetched, log) = tables switch
        {
            "intact" => (firstSub.Length, (string?)null),
            "wrong hashes" => (chunk.Length, "chunk(s) assembled from sub-chunks do not match the index"),
            _ => (chunk.Length, "sub-chunk table not used"),
        };
        Assert.Equal(fetched, BytesAskedFor(bundle));
        // Left out for wrong hashes, where the need for the chunk shows only after assembly, when
        // the total has already been announced.
        if (tables != "wrong hashes") Assert.Equal(fetched, downloader.TotalDownloadBytes);
        if (log != null) Assert.Contains(Logs.Of(LogType.Log), l => l.StartsWith(bundle.FileName + ": ", StringComparison.Ordinal) && l.Contains(log, StringComparison.Ordinal));
        // A bad table may cost a chunk but must not push the update into the whole-file fallback.
        Assert.DoesNotContain(Logs.Of(LogType.Log), l => l.Contains("downloading the whole file", StringComparison.Ordinal) && l.StartsWith(bundle.FileName, StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ABuiltInEarlierVersionSeedsTheDeltaUpdate()
    {
        Content.Build("v1", builtin: true);
        var package = HostPackage(FilesUrl);
        Assert.Equal("v1", package.GetPackageVersion()); // from the built-in files, nothing in the cache yet
        Content.Write(Big, Overwrite(_art, 1 << 20, 100 * 1024, 17));
        var bundle = BigBundle(Content.Build("v2").Manifest);
        Assert.Equal("v2", UpdateToLatest(package));
        Faults.Requests.Clear();
        Succeeded(Download(package));
        AssertCachedAsServed(bundle);
        Assert.All(Faults.RequestsFor(bundle.FileName), r => Assert.NotNull(r.Range));
        // The edit can start and end in the middle of a chunk, so the chunks at its two edges may
        // add up to one maximum size each to the 102,400 changed bytes.
        Assert.InRange(BytesAskedFor(bundle), 100 * 1024, 100 * 1024 + 2 * ChunkParameters.Default.MaxSize);
    }

    [Fact]
    public void ClearingTheCacheKeepsTheEarlierVersionOfABundleStillToDownloadUntilItIsReplaced()
    {
        var (package, old, bundle) = ActiveV2(FilesUrl, a => Overwrite(a, BigSize / 2, 100 * 1024, 19));
        var previous = Path.Combine(CacheDirectory, "manifests", "previous.version");
        // v2 is in use but its big bundle is not downloaded yet, so the cleanup must spare v1's
        // bundle, the only source to copy chunks from.
        Succeeded(Finish(package.ClearUnusedCacheFilesAsync()));
        Assert.True(File.Exists(Path.Combine(CachedBundles, old.FileName)));
        // v2 is not active on disk before its files are in: a new start begins from v1 and seeds from it.
        Assert.Equal("v1", File.ReadAllText(Path.Combine(CacheDirectory, "manifests", "active.version")));

        Restart();
        package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Succeeded(Download(package));
        AssertCachedAsServed(bundle);
        Assert.InRange(BytesAskedFor(bundle), 100 * 1024, 100 * 1024 + 2 * ChunkParameters.Default.MaxSize);
        // With v2's bundle in the cache the old one has no more use, so the same call now removes
        // it together with the previous.version record.
        Succeeded(Finish(package.ClearUnusedCacheFilesAsync()));
        Assert.False(File.Exists(Path.Combine(CachedBundles, old.FileName)));
        Assert.False(File.Exists(previous));
    }

    [Fact]
    public void RangesOfSeveralDeltaUpdatesShareTheDownloadersConcurrency()
    {
        const string Second = "Assets/Big2/art.bytes";
        var other = RandomBytes(BigSize, 12);
        Content.Write(Second, other);
        Content.Build("v1");
        var package = HostPackage(FaultyUrl);
        UpdateToLatest(package);
        // One transfer at a time, because MaxInFlight is a high-water mark that is not reset. A
        // more parallel v1 download could push it past the 3 asserted at the end.
        var whole = package.CreateResourceDownloader(1, 0);
        whole.BeginDownload();
        Succeeded(Finish(whole));
        // Four edits far apart in each big file: four ranges per file.
        static byte[] Scatter(byte[] a) => Enumerable.Range(0, 4).Aggregate(a, (b, i) => Overwrite(b, (2 * i + 1) * (BigSize / 8), 20 * 1024, 30 + i));
        // Scatter overwrites 20 KiB at 524,288, 1,572,864, 2,621,440 and 3,670,016. The gaps of
        // about 1 MiB keep the changed chunks apart, so they cannot merge into fewer ranges.
        Content.Write(Big, Scatter(_art));
        Content.Write(Second, Scatter(other));
        var changed = Content.Build("v2").Manifest.Bundles.Where(b => b.Assets.Contains(Big) || b.Assets.Contains(Second)).ToList();
        Assert.Equal("v2", UpdateToLatest(package));
        // Holds back each answer for 100 ms so that requests overlap and the limit is really
        // reached.
        foreach (var b in changed) Faults.Add(b.FileName, FaultPlan.Kind.Delay, 100);

        // Three transfers for two files shows that the limit applies to ranges across files.
        // Without retries, each range is asked for once and the count of four holds.
        var downloader = package.CreateResourceDownloader(3, 0);
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        Assert.All(changed, b => Assert.Equal(4, Faults.RequestsFor(b.FileName).Count(r => r.Range != null && !r.Range.EndsWith('-'))));
        Assert.All(changed, AssertCachedAsServed);
        // Three transfers allowed: the eight ranges fill the slots and never exceed them.
        Assert.Equal(3, Faults.MaxInFlight);
    }

    public static TheoryData<string> Fallbacks() => new() { "no earlier version", "no range support", "tampered chunk", "tampered index" };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void EveryFailureOfTheDeltaPathEndsWithTheVerifiedWholeFile(string fallback)
    {
        // Only faults that the endpoint injects need the faulty address; the tampered index is
        // changed on disk and shows through the plain one. The edit covers 1,892,352 to 2,301,952,
        // centred on the middle of the asset.
        var (package, _, bundle) = ActiveV2(fallback is "no range support" or "tampered chunk" ? FaultyUrl : FilesUrl, a => Overwrite(a, BigSize / 2 - 200 * 1024, 400 * 1024, 5),
            published: b =>
            {
                if (fallback != "tampered index") return;
                var indexFile = Path.Combine(Content.VersionFolder, b.ChunkIndex!.FileName);
                var bytes = File.ReadAllBytes(indexFile);
                // Flipping one bit keeps the file's length, so only a check of the content can
                // notice it.
                bytes[^1] ^= 1;
                File.WriteAllBytes(indexFile, bytes);
            });
        var reason = fallback switch
        {
            "no earlier version" => "no earlier version of " + bundle.Name,
            "no range support" => "the server does not answer range requests (HTTP 200)",
            // The file's middle byte lies deep in the changed range, in a chunk fetched whole: the first range answer carries it flipped.
            "tampered chunk" => "from the server does not match its index",
            _ => "does not match the manifest",
        };
        if (fallback == "no earlier version")
        {
            // The restart and the emptied cache leave a client that knows nothing of v1, which
            // then updates straight to v2.
            Restart();
            Directory.Delete(CacheDirectory, recursive: true);
            package = HostPackage(FilesUrl);
            UpdateToLatest(package);
        }
        // Added after ActiveV2 so the v1 download stays unaffected, and limited to one request so
        // that later requests are answered properly.
        if (fallback == "no range support") Faults.Add(bundle.FileName, FaultPlan.Kind.IgnoreRange, times: 1);
        if (fallback == "tampered chunk") Faults.Add(bundle.FileName, FaultPlan.Kind.Corrupt, times: 1);
        // A concurrent queue, because the threaded hook can be called on the download's thread
        // while the main thread adds its own entries. The queue order is also what the comparison
        // below checks.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<(string Hook, string Text, bool OnMain)>();
        Log.MessageReceivedThreaded += (m, _, _) => heard.Enqueue(("threaded", m, Log.IsMainThread));
        Log.MessageReceivedOnMainThread += (m, _, _) => heard.Enqueue(("main", m, Log.IsMainThread));
        var downloader = Download(package);
        Succeeded(downloader);
        AssertCachedAsServed(bundle);
        // The whole file that answered a range is the download: the file is not asked for again.
        if (fallback == "no range support") Assert.Single(Faults.RequestsFor(bundle.FileName), r => r.Range == null || r.Range.EndsWith('-'));
        var fellBack = bundle.FileName + ": downloading the whole file: ";
        Assert.Contains(Logs.Of(LogType.Log), l => l.StartsWith(fellBack, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // A missing earlier version shows before the download starts, on the main thread; the other fallbacks are met on
        // the download's thread. Either way the line reaches the main thread's hook of every thread's messages once.
        Host.RunFrames(1);
        var line = heard.Where(h => h.Text.StartsWith(fellBack, StringComparison.Ordinal)).ToList();
        // Exactly two entries are expected, the threaded hook before the main-thread hook. A
        // duplicate or a missing line fails the comparison.
        Assert.Equal(new[] { ("threaded", fallback == "no earlier version"), ("main", true) }, line.Select(h => (h.Hook, h.OnMain)));
        // A planned delta update that falls back adds the rest of the file to the announced total.
        Assert.Equal(downloader.Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ABundleNewInAnUpdateIsDownloadedWholeWhenItsNameIsInNoEarlierManifest()
    {
        var bigFile = Path.Combine(Content.ContentDirectory, Big);
        File.Delete(bigFile);
        Content.Build("v1");
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Succeeded(Download(package));
        Content.Write(Big, _art);
        var bundle = BigBundle(Content.Build("v2").Manifest);
        // Shows that the bundle could be updated by delta, so the whole download comes from the
        // missing earlier version and not from a missing index.
        Assert.NotNull(bundle.ChunkIndex);

        Assert.Equal("v2", UpdateToLatest(package));
        var downloader = Download(package);

        Succeeded(downloader);
        // The unchanged bundles are already cached from v1, so only the new one is on the list.
        Assert.Equal(new[] { bundle.FileName }, downloader.Bundles.Select(b => b.FileName));
        AssertCachedAsServed(bundle);
        Assert.Contains(Logs.Of(LogType.Log), l => l.StartsWith(bundle.FileName + ": downloading the whole file: no earlier version of ", StringComparison.Ordinal));
    }

    [Fact]
    public void AKillDuringAssemblyResumesAndEndsWithTheVerifiedFile()
    {
        var (package, _, bundle) = ActiveV2(FaultyUrl, a => Overwrite(a, BigSize / 2, 600 * 1024, 7));
        // The first request loses its connection after 307,200 bytes. With no retries the download
        // fails there, which stands in for a kill.
        Faults.Add(bundle.FileName, FaultPlan.Kind.DropAfter, 300 * 1024, times: 1);
        var first = Download(package, retries: 0);
        Assert.Equal(Operations.EOperationStatus.Failed, first.Status);
        var part = Path.Combine(CacheDirectory, "temp", bundle.FileName + ".part");
        Assert.Equal(bundle.Size, new FileInfo(part).Length); // assembled in place: copied chunks and the first fetched ones
        // Taken before the log is cleared, as the baseline for the resumed download. That one must
        // ask for at least 262,144 bytes less, which leaves 45,056 of the delivered bytes for a
        // chunk the drop cut short.
        var askedBefore = BytesAskedFor(bundle);

        Restart();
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

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void NginxServesDeltaUpdatesAndWithRangesSwitchedOffTheWholeFile(bool ranges)
    {
        var binary = NginxServer.FindBinary();
        Skip.If(binary == null, NginxServer.Missing("the nginx test"));
        _nginx = new NginxServer(binary!, Content.ServerRoot, Content.Scratch("nginx"));
        // Both ports lead to the same content; they differ in whether nginx answers ranges.
        var address = $"http://127.0.0.1:{(ranges ? _nginx.Port : _nginx.NoRangePort)}/{Content.RelativeFolder}";
        const int changed = 256 * 1024;
        var (package, _, bundle) = ActiveV2(address, a => Overwrite(a, BigSize / 2, changed, 13));
        // Marks the end of the access log so that lines from the v1 download and the manifest
        // update are not counted.
        var before = _nginx.AccessLog().Length;
        Succeeded(Download(package));
        AssertCachedAsServed(bundle);
        // The space after the file name keeps longer names that start the same way from matching.
        // The pattern takes the status and byte count after the quoted request line: '" 206 65536
        // ' gives status 206 and 65,536 bytes.
        var answers = _nginx.AccessLog()[before..].Where(l => l.Contains("/" + bundle.FileName + " ", StringComparison.Ordinal))
            .Select(l => Regex.Match(l, "\" (\\d{3}) (\\d+) ")).Select(m => (Status: m.Groups[1].Value, Bytes: long.Parse(m.Groups[2].Value))).ToList();
        Assert.NotEmpty(answers);
        if (ranges)
        {
            Assert.All(answers, a => Assert.Equal("206", a.Status));
            // Uses the bytes nginx logged as sent rather than the ranges asked for, since this
            // server does not fill the Faults request log.
            Assert.InRange(answers.Sum(a => a.Bytes), changed, changed + 2 * ChunkParameters.Default.MaxSize);
        }
        else
        {
            // Passes the collected log lines as the message, so a failure shows which reason was
            // logged instead.
            Assert.True(Logs.Of(LogType.Log).Any(l => l.Contains("downloading the whole file: the server does not answer range requests (HTTP 200)", StringComparison.Ordinal)), string.Join("\n", Logs.Of(LogType.Log)));
            // Every range is answered with the whole file; one such answer is read, the others are cut off.
            Assert.All(answers, a => Assert.Equal("200", a.Status));
            Assert.Single(answers, a => a.Bytes == bundle.Size);
        }
    }
}
