using System.Globalization;
using Bench.Shared;
using Patch.Bench;

if (args.Contains("--delta")) return DeltaBench.Run(args);

string Arg(string name, string def)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
}

var c = CultureInfo.InvariantCulture;
var files = int.Parse(Arg("--files", "2000"), c);
var totalMiB = long.Parse(Arg("--total-mib", "1024"), c);
var work = Path.GetFullPath(Arg("--work", Path.Combine(Path.GetTempPath(), "patch-bench")));
var limit = double.Parse(Arg("--limit-seconds", "900"), c);

string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, CPU model \"{CpuModel()}\", {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Load average (1 min) at start: {Load()}");

var corpus = Corpus.Prepare(work, files, totalMiB * 1024 * 1024, Console.WriteLine);
var bytes = corpus.BundleFiles.Sum(b => b.Size);
Console.WriteLine($"{corpus.BundleFiles.Count} bundle files, {bytes:N0} bytes, served by nginx from {corpus.ServerRoot}");
using var nginx = Nginx.Start(work, corpus.ServerRoot);

// One untimed pass, so that every run reads the server files from the page cache alike.
Fetchers.Curl(corpus, nginx.BaseUrl, Path.Combine(work, "out"));
var curl = Fetchers.Curl(corpus, nginx.BaseUrl, Path.Combine(work, "out"));
Console.WriteLine($"curl --parallel --parallel-max 10: {curl.TotalSeconds:0.00} s (load {Load()})");
var aria = Fetchers.Aria2(corpus, nginx.BaseUrl, Path.Combine(work, "out"));
Console.WriteLine($"aria2c -j10: {aria.TotalSeconds:0.00} s (load {Load()})");
var client = ClientPatch.Run(corpus, nginx.BaseUrl, Path.Combine(work, "client"), limit);
Console.WriteLine($"client: {client.Total.TotalSeconds:0.00} s, {client.CachedFiles} bundles ({client.CachedBytes:N0} bytes) in its cache, {client.Errors.Count} error lines (load {Load()})");
foreach (var e in client.Errors.Take(5)) Console.WriteLine("  error: " + e);

// Diagnostic: the same patch with frames back to back, to show what the frame pacing costs.
var unpaced = ClientPatch.Run(corpus, nginx.BaseUrl, Path.Combine(work, "client"), limit, paced: false);
Console.WriteLine($"client, frames back to back (diagnostic): {unpaced.Total.TotalSeconds:0.00} s, {unpaced.FrameMs.Count:N0} frames, {unpaced.CachedFiles} bundles (load {Load()})");
var sorted = client.FrameMs.Order().ToList();
var during = client.DownloadFrameMs.Order().ToList();
static double Q(List<double> s, double q) => s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
var best = Math.Min(curl.TotalSeconds, aria.TotalSeconds);
Console.WriteLine();
Console.WriteLine("| Run | Seconds | MB/s | Ratio to the faster baseline |");
Console.WriteLine("|---|---:|---:|---:|");
foreach (var (name, seconds) in new[] { ("curl --parallel --parallel-max 10", curl.TotalSeconds), ("aria2c -j10", aria.TotalSeconds), ("client, host mode patch", client.Total.TotalSeconds), ("client, frames back to back (diagnostic)", unpaced.Total.TotalSeconds) })
    Console.WriteLine(string.Format(c, "| {0} | {1:0.00} | {2:0} | {3:0.00} |", name, seconds, bytes / seconds / 1e6, seconds / best));
Console.WriteLine();
Console.WriteLine(string.Format(c, "Client frames, whole boot: {0:N0}; work per frame p50 {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms", sorted.Count, Q(sorted, 0.5), Q(sorted, 0.99), Q(sorted, 1)));
Console.WriteLine(string.Format(c, "Client frames while downloading: {0:N0} ({1:0.00} s); work per frame p50 {2:0.00} ms, p99 {3:0.00} ms, max {4:0.00} ms", during.Count, client.Downloading.TotalSeconds, Q(during, 0.5), Q(during, 0.99), Q(during, 1)));
var complete = client.CachedFiles == corpus.BundleFiles.Count && client.CachedBytes == bytes;
Console.WriteLine(string.Format(c, "Total time over the faster baseline: {0:0.00} (target at most 1.0): {1}", client.Total.TotalSeconds / best,
    complete && client.Total.TotalSeconds <= best ? "met" : "MISSED"));
Console.WriteLine(string.Format(c, "Frame work p99 while downloading: {0:0.00} ms (target under 16): {1}", Q(during, 0.99), Q(during, 0.99) < 16 ? "met" : "MISSED"));
if (!complete) Console.WriteLine("The client's cache does not hold every bundle: the patch did not complete.");
Console.WriteLine($"Load average (1 min) at end: {Load()}");
if (Directory.Exists(Path.Combine(work, "client"))) Directory.Delete(Path.Combine(work, "client"), recursive: true);
return complete ? 0 : 1;

static string CpuModel()
{
    foreach (var line in File.ReadLines("/proc/cpuinfo"))
        if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
    return "unknown";
}
