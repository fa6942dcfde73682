/*
 * Measures how long the client takes to patch a corpus served by nginx, and sets it against curl,
 * aria2c and plain HTTP client downloads of the same files. The settings come first, then the
 * corpus and the server, then the rounds, which append wall and CPU seconds to lists keyed by run
 * name. Everything printed after the rounds is computed from those lists and from the client
 * results kept beside them, so the reporting code has to stay below the loop. A last, optional
 * part repeats the client patch over a throttled link. The exit code reflects whether the patch
 * completed, not whether the targets were met.
 */
using System.Globalization;
using Bench.Shared;
using Patch.Bench;

// Hands the whole run to DeltaBench before any option below is parsed; its return value becomes
// the exit code.
if (args.Contains("--delta")) return DeltaBench.Run(args);

string Arg(string name, string def)
{
    var i = Array.IndexOf(args, name);
    // The value is the argument right after the first occurrence of the name; a name given last
    // has no value and falls back to the default.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
}

// Parsing and the string.Format tables use this culture, so a limit such as 1.5 reads and prints
// with a point in any locale.
var c = CultureInfo.InvariantCulture;
var files = int.Parse(Arg("--files", "2000"), c);
var totalMiB = long.Parse(Arg("--total-mib", "1024"), c);
// Corpus.Prepare deletes this folder recursively when its stamp is absent or does not match, so it
// must name a folder that holds nothing else.
var work = Path.GetFullPath(Arg("--work", Path.Combine(Path.GetTempPath(), "patch-bench")));
var limit = double.Parse(Arg("--limit-seconds", "900"), c);
var rounds = int.Parse(Arg("--rounds", "3"), c);
var slowMiB = long.Parse(Arg("--slow-mib", "32"), c);
var slowRate = long.Parse(Arg("--slow-bytes-per-second", "2000000"), c);

string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, CPU model \"{CpuModel()}\", {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Load average (1 min) at start: {Load()}");

var corpus = Corpus.Prepare(work, files, totalMiB * 1024 * 1024, Console.WriteLine);
// Counts the bundles of the code and config packages too, so it differs from the requested total;
// the completeness check and the MB/s column both rest on it.
var bytes = corpus.BundleFiles.Sum(b => b.Size);
Console.WriteLine($"{corpus.BundleFiles.Count} bundle files, {bytes:N0} bytes, served by nginx from {corpus.ServerRoot}");
using var nginx = Nginx.Start(work, corpus.ServerRoot);

// One untimed pass, so that every run reads the server files from the page cache alike.
Fetchers.Curl(corpus, nginx.BaseUrl, Path.Combine(work, "out"));

// The paths run interleaved, round after round, and each reports its median. The plain baselines write into the page
// cache and stop; the durable ones sync every file they write, as the client's barrier does.
var plain = new (string Name, Func<Fetchers.Measured> Run)[]
{
    ("curl --parallel --parallel-max 10", () => Fetchers.Curl(corpus, nginx.BaseUrl, Path.Combine(work, "out"))),
    ("10 curl processes", () => Fetchers.CurlProcesses(corpus, nginx.BaseUrl, Path.Combine(work, "out"))),
};
// Membership in this array is what lets a run compete for the fastest durable baseline and gives
// it a "yes" in the sync column.
var durable = new (string Name, Func<Fetchers.Measured> Run)[]
{
    ("10 curl processes, then every file synced", () => Fetchers.CurlProcesses(corpus, nginx.BaseUrl, Path.Combine(work, "out"), sync: true)),
    ("aria2c -j10, tuned (syncs every file)", () => Fetchers.Aria2(corpus, nginx.BaseUrl, Path.Combine(work, "out"))),
    ("10 aria2c processes, tuned (sync every file)", () => Fetchers.Aria2(corpus, nginx.BaseUrl, Path.Combine(work, "out"), processes: true)),
};
const string RuntimeHttp = "the runtime's HTTP client, 10 at a time, into files (diagnostic)";
// The table also marks a run as syncing when its name starts with "client", so this name and the
// next must keep that prefix.
const string Client = "client, host mode patch";
const string Unpaced = "client, frames back to back (diagnostic)";
var diagnostic = new (string Name, Func<Fetchers.Measured> Run)[] { (RuntimeHttp, () => Fetchers.HttpClientOnly(corpus, nginx.BaseUrl, Path.Combine(work, "out"))) };
var baselines = plain.Concat(durable).Concat(diagnostic).ToArray();
// Names serve as keys and as row labels, so they must be unique: ToDictionary throws on a
// duplicate.
var seconds = baselines.Select(b => b.Name).Append(Client).Append(Unpaced).ToDictionary(n => n, _ => new List<double>());
var cpu = seconds.Keys.ToDictionary(n => n, _ => new List<double>());
var mainThread = new List<double>();
var hashPass = new List<double>();
ClientPatch.Result? client = null;
var pacedRuns = new List<ClientPatch.Result>();
var complete = true;
// At least one round is needed, since the medians index into these lists and the report reads a
// client result.
for (var round = 1; round <= rounds; round++)
{
    foreach (var (name, run) in baselines)
    {
        var m = run();
        seconds[name].Add(m.Wall.TotalSeconds);
        cpu[name].Add(m.CpuSeconds);
        Console.WriteLine($"round {round}: {name}: {m.Wall.TotalSeconds:0.00} s, CPU {m.CpuSeconds:0.00} s (load {Load()})");
    }
    hashPass.Add(Fetchers.HashPass(corpus));
    Console.WriteLine($"round {round}: one SHA-256 pass over the bytes: CPU {hashPass[^1]:0.00} s (load {Load()})");
    var paced = ClientPatch.Run(corpus, nginx.BaseUrl, Path.Combine(work, "client"), limit);
    seconds[Client].Add(paced.Total.TotalSeconds);
    cpu[Client].Add(paced.CpuSeconds);
    mainThread.Add(paced.MainThreadCpuSeconds);
    pacedRuns.Add(paced);
    // One round that falls short in bundle count or in bytes clears the flag for good, and with it
    // the exit code and the verdicts that go through Met.
    complete &= paced.CachedFiles == corpus.BundleFiles.Count && paced.CachedBytes == bytes;
    Console.WriteLine($"round {round}: client: {paced.Total.TotalSeconds:0.00} s, CPU {paced.CpuSeconds:0.00} s (main thread {paced.MainThreadCpuSeconds:0.00} s), {paced.FrameMs.Count:N0} frames, {paced.CachedFiles} bundles ({paced.CachedBytes:N0} bytes) in its cache, {paced.Errors.Count} error lines (load {Load()})");
    foreach (var e in paced.Errors.Take(5)) Console.WriteLine("  error: " + e);
    // The frames of the median client run are not known until the end: keep the slowest frame tail seen.
    if (client == null || Q(paced.DownloadFrameMs.Order().ToList(), 0.99) > Q(client.DownloadFrameMs.Order().ToList(), 0.99)) client = paced;
    // This run adds only wall and CPU seconds; the frame tail, the phase tables and the
    // completeness flag come from the paced run.
    var unpaced = ClientPatch.Run(corpus, nginx.BaseUrl, Path.Combine(work, "client"), limit, paced: false);
    seconds[Unpaced].Add(unpaced.Total.TotalSeconds);
    cpu[Unpaced].Add(unpaced.CpuSeconds);
    Console.WriteLine($"round {round}: client, frames back to back: {unpaced.Total.TotalSeconds:0.00} s, CPU {unpaced.CpuSeconds:0.00} s, {unpaced.FrameMs.Count:N0} frames (load {Load()})");
}

static double Median(List<double> v)
{
    // Sorts a copy, so the caller's list stays in round order. An even count averages the middle
    // two: 2, 4, 6, 9 gives 5.
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
// Expects an ascending list. With 150 entries, 0.99 picks index 148, and 1 would give 150, clamped
// to 149, the maximum. An empty list yields NaN, for which a "less than" test is false, so a
// target checked that way reads MISSED.
static double Q(List<double> s, double q) => s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
// The literal must equal the name in the plain array, or the lookup throws.
var tenCurl = Median(seconds["10 curl processes"]);
var bestDurable = durable.Min(b => Median(seconds[b.Name]));
// Exact equality works on these doubles because the same median is computed again from unchanged
// lists; on a tie the earlier entry is named.
var fastestDurable = durable.First(b => Median(seconds[b.Name]) == bestDurable).Name;
Console.WriteLine();
Console.WriteLine($"Medians of {rounds} interleaved rounds:");
Console.WriteLine();
Console.WriteLine("| Run | Syncs its files | Median s | Min s | Max s | MB/s | CPU s (median) | Over 10 curl processes | Over the fastest durable baseline |");
Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");
foreach (var (name, list) in seconds)
{
    var syncs = durable.Any(b => b.Name == name) || name.StartsWith("client", StringComparison.Ordinal) ? "yes" : "no";
    // MB here is a million bytes: 1,073,741,824 bytes in 10 s print as 107. In the last two
    // columns a value below 1 means faster than that baseline.
    Console.WriteLine(string.Format(c, "| {0} | {1} | {2:0.00} | {3:0.00} | {4:0.00} | {5:0} | {6:0.00} | {7:0.00} | {8:0.00} |", name, syncs, Median(list), list.Min(), list.Max(),
        bytes / Median(list) / 1e6, Median(cpu[name]), Median(list) / tenCurl, Median(list) / bestDurable));
}
Console.WriteLine(string.Format(c, "| one SHA-256 pass over the bytes (CPU only) | | | | | | {0:0.00} | | |", Median(hashPass)));
Console.WriteLine();
var sorted = client!.FrameMs.Order().ToList();
var during = client.DownloadFrameMs.Order().ToList();
Console.WriteLine(string.Format(c, "Client frames of the run with the worst tail, whole boot: {0:N0}; work per frame p50 {1:0.000} ms, p99 {2:0.000} ms, max {3:0.00} ms", sorted.Count, Q(sorted, 0.5), Q(sorted, 0.99), Q(sorted, 1)));
Console.WriteLine(string.Format(c, "Client frames while downloading: {0:N0} ({1:0.00} s, of which {2:0.00} s the barriers); work per frame p50 {3:0.000} ms, p99 {4:0.000} ms, max {5:0.00} ms",
    during.Count, client.Downloading.TotalSeconds, client.Syncing.TotalSeconds, Q(during, 0.5), Q(during, 0.99), Q(during, 1)));
// With an even number of rounds the median may match no run: 10 s and 12 s give 11 s, both equally
// close, and the stable sort picks the earlier round.
var typical = pacedRuns.OrderBy(r => Math.Abs(r.Total.TotalSeconds - Median(seconds[Client]))).First();
// The first round's client is this process's first boot (code not yet compiled, no connection open); later rounds
// reuse both, as a second patch in the same process would.
void PhaseTable(string title, ClientPatch.Result run)
{
    Console.WriteLine();
    Console.WriteLine(string.Format(c, "{0} ({1:0.00} s); a phase runs from its mark to the next:", title, run.Total.TotalSeconds));
    Console.WriteLine();
    Console.WriteLine("| Phase | Seconds | Frames | Work in frames s | Between frames s |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    foreach (var p in run.Phases)
        Console.WriteLine(string.Format(c, "| {0} | {1:0.000} | {2:N0} | {3:0.000} | {4:0.000} |", p.Name, p.Seconds, p.Frames, p.WorkSeconds, p.Seconds - p.WorkSeconds));
}
PhaseTable("Where the time goes, the client run closest to the median", typical);
PhaseTable("The first round's client run (the process's first boot: code not compiled yet, no connection open)", pacedRuns[0]);
Console.WriteLine();
var clientWall = Median(seconds[Client]);
var clientCpu = Median(cpu[Client]);
// Medians of 4 s for curl and 2 s for hashing would allow the client 9 s of CPU.
var cpuBound = 1.5 * (Median(cpu["10 curl processes"]) + Median(hashPass));
// An incomplete patch can look fast because it fetched less, so it meets no target here whatever
// its numbers.
string Met(bool ok) => complete && ok ? "met" : "MISSED";
// The verdict uses the unrounded values, so a ratio of 1.004 prints as 1.00 and still reads
// MISSED.
Console.WriteLine(string.Format(c, "Client wall over the fastest durable baseline ({0}): {1:0.00} (target at most 1.0): {2}", fastestDurable, clientWall / bestDurable, Met(clientWall <= bestDurable)));
Console.WriteLine(string.Format(c, "Client wall over 10 plain curl processes: {0:0.00} (target at most 1.4): {1}", clientWall / tenCurl, Met(clientWall <= 1.4 * tenCurl)));
Console.WriteLine(string.Format(c, "Client CPU {0:0.00} s against 1.5 x (10 curl processes' CPU {1:0.00} s + one SHA-256 pass {2:0.00} s) = {3:0.00} s: {4:0.00}x the bound: {5}",
    clientCpu, Median(cpu["10 curl processes"]), Median(hashPass), cpuBound, clientCpu / cpuBound, Met(clientCpu <= cpuBound)));
Console.WriteLine(string.Format(c, "Client main thread CPU (median) {0:0.00} s of {1:0.00} s wall", Median(mainThread), clientWall));
// Judged on the round with the slowest frame tail, not on a median over the rounds.
Console.WriteLine(string.Format(c, "Frame work p99 while downloading: {0:0.000} ms (target under 16): {1}", Q(during, 0.99), Q(during, 0.99) < 16 ? "met" : "MISSED"));
// A --slow-mib of 0 skips this part; its verdict is printed but does not affect the exit code.
if (slowMiB > 0) SlowLink();
if (!complete) Console.WriteLine("The client's cache did not hold every bundle after some round: the patch did not complete.");
Console.WriteLine($"Load average (1 min) at end: {Load()}");
// Only the client's folder goes; the corpus stays, so the next run with the same shape can reuse
// it.
if (Directory.Exists(Path.Combine(work, "client"))) Directory.Delete(Path.Combine(work, "client"), recursive: true);
return complete ? 0 : 1;

// The same client patch through a link of slowRate bytes per second in all (nginx's limit per connection, a tenth
// each for the ten transfers), over a smaller corpus of slowMiB: what the main thread spends while the bytes trickle in.
void SlowLink()
{
    // A folder of its own, because two corpora of different shape in one folder would each wipe
    // and rebuild the other.
    var slowWork = work + "-slow";
    // Scales the file count with the size, with a floor of 20: the defaults give 2000 * 32 / 1024
    // = 62 files. The inner Max keeps a total of 0 from dividing by zero.
    var slowCorpus = Corpus.Prepare(slowWork, Math.Max(20, (int)(files * slowMiB / Math.Max(1, totalMiB))), slowMiB * 1024 * 1024, Console.WriteLine);
    using var slow = Nginx.Start(slowWork, slowCorpus.ServerRoot, limitRateBytes: slowRate / Fetchers.Parallel);
    var run = ClientPatch.Run(slowCorpus, slow.BaseUrl, Path.Combine(slowWork, "client"), limit);
    // CPU seconds per second of wall time: 0.8 s over 16 s is 5%, which already misses the "under
    // 5%" target.
    var share = run.MainThreadCpuSeconds / run.Total.TotalSeconds;
    var whole = run.CachedFiles == slowCorpus.BundleFiles.Count;
    Console.WriteLine(string.Format(c, "Through {0:N0} bytes/s ({1} files, {2:N0} bytes): {3:0.0} s, {4:N0} frames, process CPU {5:0.00} s, main thread CPU {6:0.00} s = {7:0.0}% of a CPU (target under 5%): {8} (load {9})",
        slowRate, slowCorpus.BundleFiles.Count, slowCorpus.BundleFiles.Sum(b => b.Size), run.Total.TotalSeconds, run.FrameMs.Count, run.CpuSeconds, run.MainThreadCpuSeconds, 100 * share,
        whole && share < 0.05 ? "met" : "MISSED", Load()));
    if (Directory.Exists(Path.Combine(slowWork, "client"))) Directory.Delete(Path.Combine(slowWork, "client"), recursive: true);
}

static string CpuModel()
{
    // Reads lazily and stops at the first match, keeping what follows the colon; some
    // architectures list no such line, hence the fallback.
    foreach (var line in File.ReadLines("/proc/cpuinfo"))
        if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
    return "unknown";
}
