/*
 * Times a full client patch of a bundle corpus against curl and aria2c fetching the same files
 * from a local nginx. The corpus is prepared first, then nginx starts on it, one untimed fetch
 * warms the page cache, and each round runs every contender once. Timings collect in a dictionary
 * keyed by the row name, which the report then reads for medians, ratios and verdicts. Frame
 * figures come from the client run with the worst tail, and phase tables from the typical and the
 * first run. The exit code tells only whether every paced client run cached the whole corpus, not
 * whether the speed targets were met.
 */
using System.Globalization;
using Bench.Shared;
using Patch.Bench;

// The delta benchmark takes all arguments and its result is the exit code; it branches off before
// any corpus or server exists.
if (args.Contains("--delta")) return DeltaBench.Run(args);

string Arg(string name, string def)
{
    // Takes whatever follows the first occurrence of the name; a name that is absent or stands
    // last yields the default.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
}

var c = CultureInfo.InvariantCulture;
var files = int.Parse(Arg("--files", "2000"), c);
var totalMiB = long.Parse(Arg("--total-mib", "1024"), c);
var work = Path.GetFullPath(Arg("--work", Path.Combine(Path.GetTempPath(), "patch-bench")));
var limit = double.Parse(Arg("--limit-seconds", "900"), c);
// At least one round is needed: the report takes medians of the samples and dereferences the
// client run kept in the loop.
var rounds = int.Parse(Arg("--rounds", "3"), c);

// The first field of /proc/loadavg is the one-minute average, so this works only where that Linux
// file exists.
string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, CPU model \"{CpuModel()}\", {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Load average (1 min) at start: {Load()}");

// Prepare wipes the whole work folder when its stamp does not match the requested shape, so --work
// must name a folder that holds nothing else of value.
var corpus = Corpus.Prepare(work, files, totalMiB * 1024 * 1024, Console.WriteLine);
// Sums the built bundle files, not the requested total; both the throughput column and the
// completeness check rest on it.
var bytes = corpus.BundleFiles.Sum(b => b.Size);
Console.WriteLine($"{corpus.BundleFiles.Count} bundle files, {bytes:N0} bytes, served by nginx from {corpus.ServerRoot}");
// Started after Prepare, which may delete the work folder that also holds nginx's configuration
// and logs. Being a using declaration, it stops the server when the program returns.
using var nginx = Nginx.Start(work, corpus.ServerRoot);

// One untimed pass, so that every run reads the server files from the page cache alike.
Fetchers.Curl(corpus, nginx.BaseUrl, Path.Combine(work, "out"));

// The paths run interleaved, round after round, and each reports its median.
var baselines = new (string Name, Func<TimeSpan> Run)[]
{
    ("curl --parallel --parallel-max 10", () => Fetchers.Curl(corpus, nginx.BaseUrl, Path.Combine(work, "out"))),
    ("10 curl processes", () => Fetchers.CurlProcesses(corpus, nginx.BaseUrl, Path.Combine(work, "out"))),
    ("aria2c -j10, tuned", () => Fetchers.Aria2(corpus, nginx.BaseUrl, Path.Combine(work, "out"))),
};
// These names are dictionary keys as well as printed labels, so a run recorded under any other
// text would throw.
const string SyncedCurl = "10 curl processes, then every file synced (diagnostic)";
const string RuntimeHttp = "the runtime's HTTP client, 10 at a time, into files (diagnostic)";
var seconds = baselines.Select(b => b.Name).Append(SyncedCurl).Append(RuntimeHttp).Append("client, host mode patch").Append("client, frames back to back (diagnostic)")
    .ToDictionary(n => n, _ => new List<double>());
ClientPatch.Result? client = null;
var pacedRuns = new List<ClientPatch.Result>();
var complete = true;
for (var round = 1; round <= rounds; round++)
{
    foreach (var (name, run) in baselines)
    {
        seconds[name].Add(run().TotalSeconds);
        Console.WriteLine($"round {round}: {name}: {seconds[name][^1]:0.00} s (load {Load()})");
    }
    seconds[SyncedCurl].Add(Fetchers.CurlProcesses(corpus, nginx.BaseUrl, Path.Combine(work, "out"), sync: true).TotalSeconds);
    Console.WriteLine($"round {round}: {SyncedCurl}: {seconds[SyncedCurl][^1]:0.00} s (load {Load()})");
    seconds[RuntimeHttp].Add(Fetchers.HttpClientOnly(corpus, nginx.BaseUrl, Path.Combine(work, "out")).TotalSeconds);
    Console.WriteLine($"round {round}: {RuntimeHttp}: {seconds[RuntimeHttp][^1]:0.00} s (load {Load()})");
    var paced = ClientPatch.Run(corpus, nginx.BaseUrl, Path.Combine(work, "client"), limit);
    seconds["client, host mode patch"].Add(paced.Total.TotalSeconds);
    pacedRuns.Add(paced);
    // One incomplete round keeps this false to the end. Count and bytes must both match, and only
    // the paced run is checked.
    complete &= paced.CachedFiles == corpus.BundleFiles.Count && paced.CachedBytes == bytes;
    Console.WriteLine($"round {round}: client: {paced.Total.TotalSeconds:0.00} s, {paced.CachedFiles} bundles ({paced.CachedBytes:N0} bytes) in its cache, {paced.Errors.Count} error lines (load {Load()})");
    foreach (var e in paced.Errors.Take(5)) Console.WriteLine("  error: " + e);
    // The frames of the median client run are not known until the end: keep the slowest frame tail seen.
    if (client == null || Q(paced.DownloadFrameMs.Order().ToList(), 0.99) > Q(client.DownloadFrameMs.Order().ToList(), 0.99)) client = paced;
    // The unpaced run fills its own row only; it enters neither the completeness check nor the
    // target ratio.
    var unpaced = ClientPatch.Run(corpus, nginx.BaseUrl, Path.Combine(work, "client"), limit, paced: false);
    seconds["client, frames back to back (diagnostic)"].Add(unpaced.Total.TotalSeconds);
    Console.WriteLine($"round {round}: client, frames back to back: {unpaced.Total.TotalSeconds:0.00} s, {unpaced.FrameMs.Count:N0} frames (load {Load()})");
}

static double Median(List<double> v)
{
    // Sorts a copy, so the samples stay in round order. Three samples give the middle one; four
    // give the mean of the second and third.
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
// Expects an ascending list. With 250 values and q 0.99 the index is 247, the third largest; q 1
// is clamped to the last, the maximum. An empty list gives NaN, for which every comparison here is
// false.
static double Q(List<double> s, double q) => s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
// Only the real baselines compete; the diagnostic rows never set the reference.
var best = baselines.Min(b => Median(seconds[b.Name]));
// Exact equality of doubles holds because the same median is computed again from an unchanged
// list.
var fastest = baselines.First(b => Median(seconds[b.Name]) == best).Name;
Console.WriteLine();
Console.WriteLine($"Medians of {rounds} interleaved rounds:");
Console.WriteLine();
Console.WriteLine("| Run | Median s | Min s | Max s | MB/s | Ratio to the fastest baseline |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");
// MB/s counts millions of bytes at the median time: 1,073,741,824 bytes in 2 s print as 537. A
// ratio above 1 means slower than the fastest baseline.
foreach (var (name, list) in seconds)
    Console.WriteLine(string.Format(c, "| {0} | {1:0.00} | {2:0.00} | {3:0.00} | {4:0} | {5:0.00} |", name, Median(list), list.Min(), list.Max(), bytes / Median(list) / 1e6, Median(list) / best));
Console.WriteLine();
var sorted = client!.FrameMs.Order().ToList();
var during = client.DownloadFrameMs.Order().ToList();
Console.WriteLine(string.Format(c, "Client frames of the run with the worst tail, whole boot: {0:N0}; work per frame p50 {1:0.000} ms, p99 {2:0.000} ms, max {3:0.00} ms", sorted.Count, Q(sorted, 0.5), Q(sorted, 0.99), Q(sorted, 1)));
Console.WriteLine(string.Format(c, "Client frames while downloading: {0:N0} ({1:0.00} s, of which {2:0.00} s the barriers); work per frame p50 {3:0.000} ms, p99 {4:0.000} ms, max {5:0.00} ms",
    during.Count, client.Downloading.TotalSeconds, client.Syncing.TotalSeconds, Q(during, 0.5), Q(during, 0.99), Q(during, 1)));
// With an even number of rounds the median can fall between two runs; the sort is stable, so on a
// tie the earlier round is shown.
var typical = pacedRuns.OrderBy(r => Math.Abs(r.Total.TotalSeconds - Median(seconds["client, host mode patch"]))).First();
// The first round's client is this process's first boot (code not yet compiled, no connection open); later rounds
// reuse both, as a second patch in the same process would.
void PhaseTable(string title, ClientPatch.Result run)
{
    Console.WriteLine();
    Console.WriteLine(string.Format(c, "{0} ({1:0.00} s); a phase runs from its mark to the next:", title, run.Total.TotalSeconds));
    Console.WriteLine();
    Console.WriteLine("| Phase | Seconds | Frames | Work in frames s | Between frames s |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    // The last column is the phase's length less the work done in its frames: 2.0 s with 0.5 s of
    // work leaves 1.5 s.
    foreach (var p in run.Phases)
        Console.WriteLine(string.Format(c, "| {0} | {1:0.000} | {2:N0} | {3:0.000} | {4:0.000} |", p.Name, p.Seconds, p.Frames, p.WorkSeconds, p.Seconds - p.WorkSeconds));
}
PhaseTable("Where the time goes, the client run closest to the median", typical);
PhaseTable("The first round's client run (the process's first boot: code not compiled yet, no connection open)", pacedRuns[0]);
Console.WriteLine();
foreach (var name in baselines.Select(b => b.Name))
    Console.WriteLine(string.Format(c, "Client median over {0}: {1:0.00}", name, Median(seconds["client, host mode patch"]) / Median(seconds[name])));
var ratio = Median(seconds["client, host mode patch"]) / best;
// A fast but incomplete patch still counts as missed, since a client that skipped bundles would
// win unfairly.
Console.WriteLine(string.Format(c, "Client median over the fastest baseline ({0}): {1:0.00} (target at most 1.0): {2}", fastest, ratio, complete && ratio <= 1.0 ? "met" : "MISSED"));
// No frames while downloading gives NaN, which is not below 16 and so prints as missed.
Console.WriteLine(string.Format(c, "Frame work p99 while downloading: {0:0.000} ms (target under 16): {1}", Q(during, 0.99), Q(during, 0.99) < 16 ? "met" : "MISSED"));
if (!complete) Console.WriteLine("The client's cache did not hold every bundle after some round: the patch did not complete.");
Console.WriteLine($"Load average (1 min) at end: {Load()}");
// Only the client's folder goes; the corpus and its stamp stay, so the next run of the same shape
// can reuse them.
if (Directory.Exists(Path.Combine(work, "client"))) Directory.Delete(Path.Combine(work, "client"), recursive: true);
return complete ? 0 : 1;

static string CpuModel()
{
    // The first matching line suffices, and the text after its colon is the name; a system without
    // such a line reports "unknown".
    foreach (var line in File.ReadLines("/proc/cpuinfo"))
        if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
    return "unknown";
}
