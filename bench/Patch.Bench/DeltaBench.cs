/*
 * Measures how many bytes and how much time a client needs to patch a bundle, and checks both
 * against fixed targets. Run drives it: for a case, Build publishes a first version into the
 * folder nginx serves, PatchOnce fills a client cache from it, and after a second Build the client
 * patches repeatedly from a saved copy of that cache. PatchOnce runs the asset package through its
 * asynchronous operations with Wait and then gets the bytes sent from FetchedSince, which reads
 * nginx's log. WholeBundle, LocalWork and MatchSpread follow with cold downloads, local costs and
 * chunk matching alone. The chunk sizes are static fields that Run sets before the first build,
 * and PatchOnce works on process-wide package state, so client runs must come one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Bench.Shared;
using Engine.Assets;
using Engine.Assets.Build;
using Engine.Assets.Delta;
using Engine.Assets.Download;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;

namespace Patch.Bench;

/// <summary>
/// Delta updates of one big bundle served by nginx (access log on): the client patches from the earlier version in
/// its cache to the new one, on the real clock with frames paced as in the application, and the bytes it fetched are
/// read from nginx's log. Each case runs interleaved with its baseline, curl fetching a file of just the changed bytes
/// from the same server. A second table compares a whole-bundle download with a chunk index (no earlier version, so
/// the whole path) against one without (the path as it is without delta updates) and against curl.
/// </summary>
public static partial class DeltaBench
{
    /// <summary>
    /// Package and Platform name the folders under the server root as well as the path in the
    /// client's address, so Run, WholeBundle and PatchOnce must go on using them in the same order.
    /// </summary>
    private const string Package = "DeltaPackage";
    private const string Platform = "StandaloneWindows64";
    private const int MiB = 1024 * 1024;

    /// <summary>
    /// Run replaces both defaults from the arguments. Building, the local timings and the match
    /// test read them from here, so they all cut with the same sizes.
    /// </summary>
    private static ChunkParameters _chunks = ChunkParameters.Default;
    private static ChunkParameters _subChunks = ChunkParameters.SubDefault;

    /// <summary>
    /// V1 and V2 map a file's location in the package to its content. Changed is the count of new
    /// bytes in V2: it sets the byte limit and the size of the file curl fetches, and 0 selects the
    /// separate rules for an unchanged bundle.
    /// </summary>
    private sealed record Case(string Name, Dictionary<string, byte[]> V1, Dictionary<string, byte[]> V2, long Changed);

    /// <summary>
    /// Ranges, Indexes and Tables are counted from nginx's log, while Announced is the downloader's
    /// own total, so a row can show the two side by side.
    /// </summary>
    private sealed record Patch(double ManifestSeconds, double DownloadSeconds, long Ranges, long Indexes, long Tables, long Announced, bool Verified)
    {
        /// <summary>
        /// The manifest update counts because the delta is planned in it; initialising the package
        /// and asking for the version are outside both times.
        /// </summary>
        public double Seconds => ManifestSeconds + DownloadSeconds;

        /// <summary>
        /// Version and manifest files are not in this sum, since the log reader counts only the
        /// three kinds of file added here.
        /// </summary>
        public long Fetched => Ranges + Indexes + Tables;
    }

    /// <summary>
    /// Returns 0 when every byte and time target was met and 2 when one was missed. A client run
    /// that fails or does not verify in the first download or in the whole-bundle test throws
    /// instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        // Takes the argument that follows the name. The default is used when the name is absent or
        // is the last argument, and the first occurrence wins when a name is repeated.
        string Arg(string name, string def)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
        }
        var work = Path.GetFullPath(Arg("--work", Path.Combine(Path.GetTempPath(), "patch-delta-bench")));
        // Must be at least 1: with no runs the lists stay empty and picking the median throws.
        var reps = int.Parse(Arg("--reps", "3"), c);
        var d = ChunkParameters.Default;
        _chunks = new ChunkParameters(int.Parse(Arg("--chunk-min", d.MinSize.ToString(c)), c), int.Parse(Arg("--chunk-avg", d.AverageSize.ToString(c)), c),
            int.Parse(Arg("--chunk-max", d.MaxSize.ToString(c)), c));
        if (!_chunks.IsValid) throw new ArgumentException("unusable chunk sizes");
        var sd = ChunkParameters.SubDefault;
        _subChunks = new ChunkParameters(int.Parse(Arg("--sub-min", sd.MinSize.ToString(c)), c), int.Parse(Arg("--sub-avg", sd.AverageSize.ToString(c)), c),
            int.Parse(Arg("--sub-max", sd.MaxSize.ToString(c)), c));
        // Sub-chunks have an upper limit of their own, SubChunkFile.MaxLength, besides the general
        // validity check.
        if (!_subChunks.IsValid || _subChunks.MaxSize > SubChunkFile.MaxLength) throw new ArgumentException("unusable sub-chunk sizes");
        // Whatever the work folder holds is deleted here, and the folder itself goes at the end,
        // so --work must name a folder kept for this bench alone.
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        Console.WriteLine($"Load average (1 min) at start: {Load()}; {reps} interleaved runs per row, medians shown");
        Console.WriteLine($"Chunks: minimum {_chunks.MinSize}, cut mask {_chunks.AverageSize}, maximum {_chunks.MaxSize} bytes; sub-chunks: minimum {_subChunks.MinSize}, cut mask {_subChunks.AverageSize}, maximum {_subChunks.MaxSize} bytes");
        var server = Path.Combine(work, "server");
        var nginx = Nginx.Start(work, server, accessLog: true);
        bool met;
        try
        {
            // One key signs all the builds of the run, and PatchOnce hands its public half to the
            // client.
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

            var rows = new List<string>();
            met = true;
            foreach (var k in Cases())
            {
                // The last part, "1", is the default build version in PatchOnce. Both versions of
                // a case go into this same folder, so the client finds the newer one at the
                // address it already used.
                var folder = Path.Combine(server, Platform, Package, "1");
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                Build(work, folder, key, "v1", k.V1, ChunkIndexWriter.DefaultMinBundleSize);
                var client = Path.Combine(work, "client");
                var seed = Path.Combine(work, "client-v1");
                if (Directory.Exists(client)) Directory.Delete(client, recursive: true);
                // The client folder was just removed, so this run downloads the whole first
                // version. Its cache becomes the seed from which the timed runs start.
                var first = PatchOnce(nginx, key, client);
                if (!first.Verified) throw new InvalidOperationException(k.Name + ": the first version did not download");
                CopyTree(client, seed);
                // The folder is not emptied between the two builds; only the start of the next
                // case clears it.
                var v2 = Build(work, folder, key, "v2", k.V2, ChunkIndexWriter.DefaultMinBundleSize);
                var indexBytes = v2.Manifest.Bundles.Where(b => b.ChunkIndex != null).Sum(b => b.ChunkIndex!.Size);
                var bundleBytes = v2.Manifest.Bundles.Sum(b => b.Size);
                // The size of the sub-chunk file stands in the parsed index, not in the manifest,
                // so each index is read back from the server folder. An index that names no
                // sub-chunk file adds 0.
                var subFileBytes = v2.Manifest.Bundles.Where(b => b.ChunkIndex != null)
                    .Sum(b => ChunkIndex.Parse(File.ReadAllBytes(Path.Combine(folder, b.ChunkIndex!.FileName))).SubChunks?.Size ?? 0);
                Console.WriteLine(string.Format(c, "{0}: bundles {1:N0} bytes, chunk index {2:N0} bytes, sub-chunk file {3:N0} bytes ({4:0.000}% of the bundles)",
                    k.Name, bundleBytes, indexBytes, subFileBytes, 100.0 * subFileBytes / bundleBytes));
                var changedFile = Path.Combine(server, "changed.bin");
                // Random content of just the changed size, the least a perfect delta would have to
                // carry. The minimum of 1 keeps the file from being empty for the unchanged case,
                // which curl does not fetch anyway.
                File.WriteAllBytes(changedFile, RandomBytes((int)Math.Max(1, k.Changed), 99));

                var patches = new List<Patch>();
                var curls = new List<double>();
                for (var r = 0; r < reps; r++)
                {
                    // A patch leaves the new version in the client's cache, so the cache is put
                    // back to the first version before each run; otherwise the second run would
                    // find the bundles already there.
                    CopyTree(seed, client);
                    patches.Add(PatchOnce(nginx, key, client));
                    if (k.Changed > 0) curls.Add(Curl(nginx.BaseUrl + "/changed.bin", Path.Combine(work, "curl.out")));
                }
                // Takes one whole run, not a median per column, so that its manifest and download
                // times belong together. With 3 runs it is index 1, the middle one; with 4 it is
                // index 2, the slower of the middle two.
                var p = patches.OrderBy(x => x.Seconds).ElementAt(patches.Count / 2);
                var verified = patches.All(x => x.Verified);
                // For 1 MiB changed this allows 1,153,433.6 bytes plus the index. The tenth on top
                // covers the unchanged bytes in chunks that an edit only touches.
                var bound = 1.1 * k.Changed + indexBytes;
                // The byte target must hold in every run, unlike the time target, which looks at
                // the median run.
                var bytesMet = verified && patches.All(x => x.Fetched <= bound);
                var curl = curls.Count > 0 ? Median(curls) : double.NaN;
                // With nothing changed there is no curl time to compare with (it is NaN), so the
                // target becomes that the median run fetched nothing, not even an index.
                var timeMet = k.Changed == 0 ? p.Fetched == 0 : p.Seconds <= curl;
                met &= bytesMet && timeMet;
                // The byte columns of the row come from the median run by bytes, which need not be
                // the run that supplied the times.
                var byBytes = patches.OrderBy(x => x.Fetched).ElementAt(patches.Count / 2);
                rows.Add(string.Format(c, "| {0} | {1:N0} | {2:N0} | {3:N0} | {4:N0} | {5:N0} | {6:N0} | {7} | {8:0.000} | {9:0.000} | {10:0.000} | {11} | {12} |",
                    k.Name, k.Changed, indexBytes, byBytes.Announced, byBytes.Ranges, byBytes.Tables, byBytes.Fetched,
                    k.Changed == 0 ? "—" : ((byBytes.Ranges + byBytes.Tables) / (double)k.Changed).ToString("0.000", c) + "x",
                    p.ManifestSeconds, p.DownloadSeconds, curl, bytesMet ? "met" : $"MISSED by {patches.Max(x => x.Fetched) - bound:N0}", timeMet ? "met" : "MISSED"));
            }

            Console.WriteLine();
            Console.WriteLine("| Case | Changed bytes | Index bytes | Announced | Ranges (nginx log) | Sub-chunk tables (nginx log) | Fetched in all | (ranges + tables) / changed | Manifest update + plan, s | Download, s | curl of the changed bytes alone, s | Bytes ≤ 1.1x changed + index | Time ≤ curl |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|---|");
            foreach (var row in rows) Console.WriteLine(row);

            // The & form evaluates its right side even when a target was already missed, so the
            // whole-bundle table is printed in any case.
            met &= WholeBundle(work, server, nginx, key, reps);
            LocalWork(work);
            MatchSpread();
            Console.WriteLine($"Load average (1 min) at end: {Load()}");
        }
        finally
        {
            // nginx stops through the pid file in the work folder, so it goes before the folder.
            nginx.Dispose();
        }
        // Reached only when nothing threw; after an exception nginx is stopped but the work folder
        // stays on disk.
        Directory.Delete(work, recursive: true);
        return met ? 0 : 2;
    }

    /// <summary>
    /// An iterator, so a case's large arrays are made only when the loop asks for them. The seeds
    /// are fixed, which gives the same content on each run of the bench. Cases share arrays, so
    /// callers must not write into them.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        var big = RandomBytes(256 * MiB, 1);
        var a = (byte[])big.Clone();
        // Overwrites in place: the length stays 256 MiB and the bytes after the edit keep their
        // offsets.
        RandomBytes(MiB, 2).CopyTo(a, 128 * MiB);
        yield return new Case("(a) 1 MiB changed in the middle of 256 MiB", One(big), One(a), MiB);
        // Everything after the first 64 KiB moves by 102,400 bytes, so a comparison at equal
        // offsets would find nothing there; only chunks found by content can still match.
        var b = big[..(64 * 1024)].Concat(RandomBytes(100 * 1024, 3)).Concat(big[(64 * 1024)..]).ToArray();
        yield return new Case("(b) 100 KiB inserted near the start of 256 MiB", One(big), One(b), 100 * 1024);
        var files = Enumerable.Range(0, 200).ToDictionary(i => $"Assets/Big/file{i:000}.bytes", i => RandomBytes(512 * 1024, 1000 + i));
        // Copies the dictionary but not the arrays: files keeps its old entries as V1, and the 190
        // files that are not replaced are the same arrays in both.
        var replaced = new Dictionary<string, byte[]>(files);
        // Steps through 0, 20, up to 180, which makes ten files and 5,242,880 changed bytes. Seeds
        // from 5000 lie apart from the 1000 to 1199 used above, so a new file does not repeat an
        // old one.
        for (var i = 0; i < 200; i += 20) replaced[$"Assets/Big/file{i:000}.bytes"] = RandomBytes(512 * 1024, 5000 + i);
        yield return new Case("(c) 10 of 200 files replaced in 100 MiB", files, replaced, 10 * 512 * 1024);
        // The same array serves both versions; only the version name given to Build differs.
        yield return new Case("(d) 256 MiB unchanged", One(big), One(big), 0);
    }

    private static Dictionary<string, byte[]> One(byte[] art) => new() { ["Assets/Big/art.bytes"] = art };

    /// <summary>Cold cache, same 256 MiB bundle: with an index (delta not possible), without one, and curl.</summary>
    private static bool WholeBundle(string work, string server, Nginx nginx, ECDsa key, int reps)
    {
        var c = CultureInfo.InvariantCulture;
        var art = One(RandomBytes(256 * MiB, 7));
        var withIndex = Path.Combine(server, Platform, Package, "1");
        var without = Path.Combine(server, Platform, Package, "2");
        foreach (var d in new[] { withIndex, without }) if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        // The two builds have the same content and version name and differ only in the last
        // argument, where 0 gives the build without a chunk index.
        var built = Build(work, withIndex, key, "w1", art, ChunkIndexWriter.DefaultMinBundleSize);
        Build(work, without, key, "w1", art, 0);
        // Single throws unless the package came out as exactly one bundle, which the comparison
        // needs because curl fetches this one file.
        var file = built.Manifest.Bundles.Single().FileName;
        var client = Path.Combine(work, "client");
        var runs = new Dictionary<string, List<double>> { ["with index"] = new(), ["without index"] = new(), ["curl"] = new() };
        for (var r = 0; r < reps; r++)
        {
            foreach (var (name, build) in new[] { ("with index", "1"), ("without index", "2") })
            {
                // An empty cache before each run forces a whole download; a cache left by the
                // other variant would already hold the same bundle.
                if (Directory.Exists(client)) Directory.Delete(client, recursive: true);
                var p = PatchOnce(nginx, key, client, build);
                if (!p.Verified) throw new InvalidOperationException("whole download " + name + " did not verify");
                // Only the download is recorded, so the time spent on manifest and planning does
                // not enter this comparison.
                runs[name].Add(p.DownloadSeconds);
            }
            runs["curl"].Add(Curl($"{nginx.BaseUrl}/{Platform}/{Package}/1/{file}", Path.Combine(work, "curl.out")));
        }
        var today = Median(runs["without index"]);
        var now = Median(runs["with index"]);
        Console.WriteLine();
        Console.WriteLine("| Whole 256 MiB bundle, cold cache | Download, s (median) | MB/s |");
        Console.WriteLine("|---|---:|---:|");
        // The rate is in units of a million bytes: 268,435,456 bytes in 0.5 s print as 537.
        foreach (var (name, list) in runs)
            Console.WriteLine(string.Format(c, "| {0} | {1:0.000} | {2:0} |", name, Median(list), 256 * MiB / Median(list) / 1e6));
        // The ratio of medians is only printed. The result compares the median with an index to
        // the slowest run without one: with 1.00, 1.05 and 1.20 s without, a median of 1.15 s
        // passes although the ratio reads 1.10.
        Console.WriteLine(string.Format(c, "Whole download with an index over without: {0:0.00} (target at most 1.0 within run-to-run spread; runs with: {1}; without: {2})",
            now / today, string.Join(" ", runs["with index"].Select(x => x.ToString("0.000", c))), string.Join(" ", runs["without index"].Select(x => x.ToString("0.000", c)))));
        // Run-to-run spread of the unchanged path itself sets what "not slower" can resolve.
        return now <= runs["without index"].Max();
    }

    /// <summary>Where the client's time goes on a 256 MiB bundle, each step alone from the page cache.</summary>
    private static void LocalWork(string work)
    {
        var c = CultureInfo.InvariantCulture;
        var data = RandomBytes(256 * MiB, 8);
        var sw = Stopwatch.StartNew();
        var chunks = ContentChunker.Chunk(new MemoryStream(data), _chunks);
        var cut = sw.Elapsed.TotalSeconds;
        sw.Restart();
        // The digest is dropped, here and for the index below, because only the cost of computing
        // it matters.
        SHA256.HashData(data);
        var hash = sw.Elapsed.TotalSeconds;
        // What a stored index costs instead of the cut: check its SHA-256, parse it, and map its chunks by content.
        var raw = ChunkIndexWriter.Make("art", data, _chunks, _subChunks).Index;
        // The index was made before this restart, so building it is not part of the time.
        sw.Restart();
        SHA256.HashData(raw);
        ChunkMatcher.ByHash(ChunkIndex.Parse(raw).Chunks);
        var stored = sw.Elapsed.TotalSeconds;
        var (copy, flush) = CopyAsAssembled(work, data, chunks);
        Console.WriteLine();
        Console.WriteLine(string.Format(c, "Assembling 256 MiB from an earlier file on disk (page cache): copying it chunk by chunk into the partial file {0:0.000} s; flushing that file to disk {1:0.000} s", copy, flush));
        Console.WriteLine(string.Format(c, "Local work on 256 MiB in memory: cutting and hashing the chunks {0:0.000} s ({1:N0} chunks, {2:N0} bytes average); SHA-256 of the whole file {3:0.000} s; checking and reading a stored index of {4:N0} bytes instead of the cut {5:0.0000} s",
            cut, chunks.Count, data.Length / chunks.Count, hash, raw.Length, stored));
    }

    /// <summary>The copy step of an assembly alone: every chunk read from the earlier file and written at its place, then the flush.</summary>
    private static (double Copy, double Flush) CopyAsAssembled(string work, byte[] data, List<ChunkEntry> chunks)
    {
        var earlier = Path.Combine(work, "earlier.bin");
        var part = Path.Combine(work, "assembled.part");
        File.WriteAllBytes(earlier, data);
        // Large enough for any chunk, because the list was cut with these same parameters; a list
        // cut with a larger maximum would make the slice below throw.
        var buffer = new byte[_chunks.MaxSize];
        var sw = Stopwatch.StartNew();
        // A buffer size of 1 turns off FileStream's own buffering. The writes go to the file
        // handle at explicit offsets, so nothing waits in the stream and the copy time covers the
        // writes themselves.
        using (var from = File.OpenHandle(earlier, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess))
        using (var to = new FileStream(part, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1))
        {
            // Gives the file its full length first, then each chunk is written at its final
            // offset.
            to.SetLength(data.Length);
            foreach (var ch in chunks)
            {
                var span = buffer.AsSpan(0, ch.Length);
                RandomAccess.Read(from, span, ch.Offset);
                RandomAccess.Write(to.SafeFileHandle, span, ch.Offset);
            }
            var copy = sw.Elapsed.TotalSeconds;
            sw.Restart();
            // Asks the system to push the file to the disk, which is timed apart because the copy
            // alone may end in the page cache.
            to.Flush(flushToDisk: true);
            var flush = sw.Elapsed.TotalSeconds;
            File.Delete(earlier);
            File.Delete(part);
            return (copy, flush);
        }
    }

    /// <summary>
    /// How the bytes to fetch vary with where an edit falls: the chunk matching alone (what the ranges would cover) for
    /// ten edits at random places in 64 MiB of random data.
    /// </summary>
    private static void MatchSpread()
    {
        var c = CultureInfo.InvariantCulture;
        var p = _chunks;
        var random = new Random(42);
        var data = RandomBytes(64 * MiB, 9);
        // Built once for all edits, which is possible because they are made on copies and data
        // itself stays unchanged.
        var local = ChunkMatcher.ByHash(ContentChunker.Chunk(data, p));
        // Sums the lengths of the edited file's chunks that have no equal among the local ones. A
        // missing chunk that occurs twice is counted twice.
        long Missing(byte[] file) => ContentChunker.Chunk(file, p).Where(x => !ChunkMatcher.TryFind(local, x, out _)).Sum(x => (long)x.Length);
        var overwrite = new List<double>();
        var insert = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            var o = (byte[])data.Clone();
            // The start lies below 62 MiB, so the 1 MiB written always fits in the 64 MiB. The
            // generator has a fixed seed and gives two numbers per round, so moving or adding a
            // draw changes the places of the later edits.
            RandomBytes(MiB, 100 + i).CopyTo(o, random.Next(MiB, 62 * MiB));
            overwrite.Add(Missing(o) / (double)MiB);
            var at = random.Next(0, 2 * MiB);
            // A result of 1.0 means fetching just the inserted bytes; 153,600 missing bytes for
            // the 102,400 inserted give 1.5.
            insert.Add(Missing(data[..at].Concat(RandomBytes(100 * 1024, 200 + i)).Concat(data[at..]).ToArray()) / (100.0 * 1024));
        }
        Console.WriteLine(string.Format(c, "Chunk matching alone, 10 edits at random places in 64 MiB: bytes to fetch over changed bytes, 1 MiB overwritten: mean {0:0.000}, min {1:0.000}, max {2:0.000}; 100 KiB inserted: mean {3:0.000}, min {4:0.000}, max {5:0.000}",
            overwrite.Average(), overwrite.Min(), overwrite.Max(), insert.Average(), insert.Min(), insert.Max()));
    }

    /// <summary>
    /// Writes the given files to a content folder and packs them into the served folder, signed.
    /// The chunk sizes come from the static fields; clearing the served folder is left to the
    /// callers.
    /// </summary>
    private static PackageBuildResult Build(string work, string folder, ECDsa key, string version, Dictionary<string, byte[]> files, long indexMin)
    {
        var content = Path.Combine(work, "content", Package);
        // Files left from the previous build would otherwise be packed into this version too.
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        foreach (var (location, bytes) in files)
        {
            var path = Path.Combine(content, location);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            PackageName = Package,
            Version = version,
            OutputDirectory = folder,
            SigningKey = key,
            ChunkIndexMinSize = indexMin,
            ChunkParameters = _chunks,
            SubChunkParameters = _subChunks,
        });
        File.WriteAllText(Path.Combine(work, "signing.pub.pem"), key.ExportSubjectPublicKeyInfoPem());
        return result;
    }

    /// <summary>One client run to the latest version: initialise, version, manifest update (which plans), download.</summary>
    private static Patch PatchOnce(Nginx nginx, ECDsa key, string dataDir, string buildVersion = "1")
    {
        // Package, log and path settings belong to the process, so they are reset before the run
        // and again after it; a run must not inherit the package of the one before.
        ProcessState.ResetAll();
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        Log.Console = null;
        var errors = new List<string>();
        Log.MessageReceivedThreaded += (m, _, t) =>
        {
            // The event can be raised from other threads, hence the lock around the list.
            if (t is LogType.Error or LogType.Exception) lock (errors) errors.Add(m);
        };
        var host = new HeadlessHost(new RealClock());
        // Taken before the client's first request, so that the later read of the log sees only
        // this run's lines. A log that does not exist yet counts as length 0.
        var logStart = File.Exists(nginx.AccessLogPath) ? new FileInfo(nginx.AccessLogPath).Length : 0;
        AssetPackages.Destroy();
        AssetPackages.Initialize();
        AssetPackages.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        var package = AssetPackages.CreatePackage(Package);
        // Must match the folder layout that Run and WholeBundle build into; buildVersion picks "1"
        // or "2" there.
        var address = $"{nginx.BaseUrl}/{Platform}/{Package}/{buildVersion}";
        Wait(host, package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new RemoteServices(address, address) }));
        var version = Wait(host, package.RequestPackageVersionAsync());
        // Started only now, so initialising and the version request are not timed.
        var sw = Stopwatch.StartNew();
        Wait(host, package.UpdatePackageManifestAsync(version.PackageVersion));
        var manifest = sw.Elapsed.TotalSeconds;
        sw.Restart();
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Wait(host, downloader);
        var download = sw.Elapsed.TotalSeconds;
        // Every bundle of the new version in the cache with the manifest's SHA-256.
        var bundles = Path.Combine(AssetPackages.CacheRoot, Package, "bundles");
        // A logged error fails the run even when the downloader reports success. The bundle files
        // are then hashed again from disk, after the timing has ended.
        var verified = downloader.Status == EOperationStatus.Succeed && errors.Count == 0 && package.ActiveManifest!.Bundles.All(b =>
        {
            var path = Path.Combine(bundles, b.FileName);
            if (!File.Exists(path)) return false;
            using var f = File.OpenRead(path);
            // An exact text comparison, so it relies on the manifest storing its hashes as
            // lower-case hex.
            return Convert.ToHexStringLower(SHA256.HashData(f)) == b.Hash;
        });
        host.Shutdown();
        var (ranges, indexes, tables) = FetchedSince(nginx.AccessLogPath, logStart);
        ProcessState.ResetAll();
        if (errors.Count > 0) Console.WriteLine("  client errors: " + string.Join(" | ", errors.Take(3)));
        return new Patch(manifest, download, ranges, indexes, tables, downloader.TotalDownloadBytes, verified);
    }

    /// <summary>
    /// Runs frames on the calling thread until the operation is done, and returns it only if it
    /// succeeded; otherwise it throws with the operation's error. IsDone is looked at after the
    /// frame's sleep, so times measured around a wait include the rest of the last frame.
    /// </summary>
    private static T Wait<T>(HeadlessHost host, T op) where T : AsyncOperationBase
    {
        // At 60 frames/s this is about 16.7 ms. The minimum of 1 keeps a rate of zero or below
        // from giving an infinite or negative budget.
        var budget = 1.0 / Math.Max(1, Application.TargetFrameRate);
        var sw = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            // Checked between frames only, so a frame that blocks is not cut short by the limit.
            if (sw.Elapsed.TotalSeconds > 600) throw new TimeoutException(op.GetType().Name + " did not finish");
            var start = Stopwatch.GetTimestamp();
            host.Frame();
            var left = budget - Stopwatch.GetElapsedTime(start).TotalSeconds;
            // After 4 ms of work at 60 frames/s it sleeps about 12.7 ms. A frame that uses up its
            // budget, or leaves 1 ms or less, is followed at once by the next.
            if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        if (op.Status != EOperationStatus.Succeed) throw new InvalidOperationException($"{op.GetType().Name}: {op.Error}");
        return op;
    }

    /// <summary>Body bytes nginx sent for bundle, chunk index and sub-chunk files since the given log length.</summary>
    private static (long Bundles, long Indexes, long Tables) FetchedSince(string log, long start)
    {
        // nginx still holds the log open for writing, so the share mode has to allow other
        // writers.
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        s.Position = start;
        long bundles = 0, indexes = 0, tables = 0;
        foreach (var line in new StreamReader(s).ReadToEnd().Split('\n'))
        {
            var m = LogLine().Match(line);
            // Skips the empty piece after the last line break and requests that are not GET.
            if (!m.Success) continue;
            var file = m.Groups[1].Value;
            var n = long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            // Sorted by file extension; version and manifest files match none of the three and are
            // left out. The status is not looked at, so whole (200) and partial (206) answers
            // count alike.
            if (file.EndsWith(".bundle", StringComparison.Ordinal)) bundles += n;
            else if (file.EndsWith(Engine.Assets.Manifest.ChunkIndexInfo.Extension, StringComparison.Ordinal)) indexes += n;
            else if (file.EndsWith(SubChunkFile.Extension, StringComparison.Ordinal)) tables += n;
        }
        return (bundles, indexes, tables);
    }

    /// <summary>
    /// Captures path, status and body bytes: "GET /a.bundle HTTP/1.1" 206 4096 gives /a.bundle, 206
    /// and 4096.
    /// </summary>
    [GeneratedRegex("\"GET (\\S+) HTTP/[^\"]*\" (\\d{3}) (\\d+)")]
    private static partial Regex LogLine();

    /// <summary>
    /// Returns the seconds from starting the process to its exit, so curl's own start-up is part of
    /// the baseline.
    /// </summary>
    private static double Curl(string url, string output)
    {
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // With --fail an HTTP error status becomes a non-zero exit code, so an error page throws
        // below and is not timed as a download.
        foreach (var a in new[] { "--fail", "--silent", "--show-error", "-o", output, url }) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.WaitForExit();
        var seconds = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        File.Delete(output);
        return seconds;
    }

    /// <summary>
    /// Replaces the target: what was there is removed first, so no file of a later version survives
    /// in a restored cache.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        // Needed when the source has no subfolders, since the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same size and seed give the same bytes, so content that must differ between versions
    /// needs different seeds.
    /// </summary>
    private static byte[] RandomBytes(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values, not their mean: 1, 2, 3, 4
    /// gives 3. An empty list throws.
    /// </summary>
    private static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

    /// <summary>
    /// Reads the first field of the Linux load file, the one-minute average, so the bench needs a
    /// system that provides /proc.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
