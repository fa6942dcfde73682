using System.Diagnostics;
using System.Globalization;
using Bench.Shared;
using Boot.Bench;

if (args.Length >= 4 && args[0] == "--boot-child") return Children.Boot(args[1], args[2], args[3]);
if (args.Length >= 2 && args[0] == "--floor-child") return Children.Floor(args[1]);

string Arg(string name, string def)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
}

var c = CultureInfo.InvariantCulture;
var runs = int.Parse(Arg("--runs", "10"), c);
var work = Path.GetFullPath(Arg("--work", Path.Combine(Path.GetTempPath(), "boot-bench")));
string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Load average (1 min) at start: {Load()}");

var app = Arg("--app", "");
if (app.Length > 0) return AppBoot.Run(Path.GetFullPath(app), work, runs);

// A small corpus: the three packages with the hot-update code, a code root and 20 data files (16 MiB).
var corpus = Corpus.Prepare(work, 20, 16 * 1024 * 1024, Console.WriteLine);
using var nginx = Nginx.Start(work, corpus.ServerRoot);
var config = Children.WriteConfig(corpus, nginx.BaseUrl);
var key = Path.Combine(work, "signing.pub.pem");
var data = Path.Combine(work, "client");
if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

// The first boot downloads every package; the measured ones start with all of them cached.
var first = Child("--boot-child", config, key, data);
Console.WriteLine($"First boot (downloads every package): {first.Ms:0} ms, {first.Line}");
var boots = new List<double>();
var bootFrames = new List<double>();
var floors = new List<double>();
for (var i = 0; i < runs; i++)
{
    // Interleaved, so that both see the same load.
    floors.Add(Child("--floor-child", config).Ms);
    var boot = Child("--boot-child", config, key, data);
    if (!boot.Line.StartsWith("ready", StringComparison.Ordinal)) throw new InvalidOperationException("boot failed: " + boot.Line);
    boots.Add(boot.Ms);
    bootFrames.Add(double.Parse(boot.Line.Split(' ')[1]["frames=".Length..], CultureInfo.InvariantCulture));
}
Console.WriteLine($"Load average (1 min) at end: {Load()}");
static double Median(List<double> v)
{
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
Console.WriteLine();
Console.WriteLine("| Process | Median ms | Min ms | Max ms | Ratio to the floor |");
Console.WriteLine("|---|---:|---:|---:|---:|");
Console.WriteLine(string.Format(c, "| floor (runtime, configuration, two assemblies from bytes) | {0:0} | {1:0} | {2:0} | 1.00 |", Median(floors), floors.Min(), floors.Max()));
Console.WriteLine(string.Format(c, "| cold boot, every package cached, to the code root's first frame | {0:0} | {1:0} | {2:0} | {3:0.00} |", Median(boots), boots.Min(), boots.Max(), Median(boots) / Median(floors)));
Console.WriteLine(string.Format(c, "The cached boot ran {0:0} frames (median) at 60 frames/s: at least {1:0} ms however little each frame does.", Median(bootFrames), (Median(bootFrames) - 1) * 1000.0 / 60));
Console.WriteLine(string.Format(c, "Boot over the floor, medians of {0}: {1:0.00} (target at most 1.5): {2}", runs, Median(boots) / Median(floors), Median(boots) <= 1.5 * Median(floors) ? "met" : "MISSED"));
return 0;

// Wall time from starting the process to its "ready" line.
static (double Ms, string Line) Child(params string[] childArgs)
{
    var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Children).Assembly.Location);
    foreach (var a in childArgs) info.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info) ?? throw new InvalidOperationException("child did not start");
    string? line;
    var verbose = Environment.GetEnvironmentVariable("BOOT_BENCH_VERBOSE") == "1";
    while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("ready", StringComparison.Ordinal) && !line.StartsWith("failed", StringComparison.Ordinal))
    {
        if (verbose) Console.WriteLine("  child: " + line);
    }
    var ms = clock.Elapsed.TotalMilliseconds;
    process.WaitForExit();
    return (ms, line ?? "no output");
}
