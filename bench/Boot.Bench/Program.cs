/*
 * Measures how long a boot with cached packages takes, against floor processes that do only the
 * unavoidable work. The same program plays both roles: started with a child switch it runs one of
 * the Children methods and exits with its code, otherwise it is the parent that starts those
 * children and collects their times. The parent prepares two corpora, serves each through its own
 * Nginx, boots each once to fill its data folder, and only then takes the measured rounds. Medians
 * of the rounds become a table of ratios and the target verdicts. With --app the parent hands over
 * to AppBoot instead.
 */
using System.Globalization;
using Bench.Shared;
using Boot.Bench;

if (args.Length >= 4 && args[0] == "--boot-child") return Children.Boot(args[1], args[2], args[3]);
if (args.Length >= 4 && args[0] == "--boot-back-to-back-child") return Children.Boot(args[1], args[2], args[3], backToBack: true);
if (args.Length >= 2 && args[0] == "--floor-child") return Children.Floor(args[1], versionRequests: false);
if (args.Length >= 2 && args[0] == "--floor-http-child") return Children.Floor(args[1], versionRequests: true);
if (args.Length >= 2 && args[0] == "--floor-socket-child") return Children.SocketFloor(args[1]);

string Arg(string name, string def)
{
    // A missing name gives -1 and a name in last place has no value after it; both answer the
    // default, so a trailing "--runs" means 10 runs.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
}

var c = CultureInfo.InvariantCulture;
var runs = int.Parse(Arg("--runs", "10"), c);
var work = Path.GetFullPath(Arg("--work", Path.Combine(Path.GetTempPath(), "boot-bench")));
// The first field of /proc/loadavg is the one-minute average; the file exists on Linux.
string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Load average (1 min) at start: {Load()}");

var app = Arg("--app", "");
if (app.Length > 0) return AppBoot.Run(Path.GetFullPath(app), work, runs);

// Today's packages: the three packages with the hot-update code, a code root and 20 data files (16 MiB). And the same
// with 20,000 small data files (1 to 8 KiB, 64 MiB in all) in the default package, each its own bundle.
var manyFiles = int.Parse(Arg("--many-files", "20000"), c);
var today = Corpus.Prepare(Path.Combine(work, "packages"), 20, 16 * 1024 * 1024, Console.WriteLine);
var many = Corpus.Prepare(Path.Combine(work, "many-files"), manyFiles, 64L * 1024 * 1024, Console.WriteLine, maxFileBytes: 8 * 1024);
// These declarations keep both servers up until the program ends, since every measured boot asks
// them for version files. They must start before the setups, which write the server's base URL
// into the client configuration.
using var todayServer = Nginx.Start(today.Work, today.ServerRoot);
using var manyServer = Nginx.Start(many.Work, many.ServerRoot);
var todayBoot = new BootSetup(today, todayServer);
var manyBoot = new BootSetup(many, manyServer);

// The first boot of each downloads every package; the measured ones start with all of them cached.
foreach (var setup in new[] { todayBoot, manyBoot })
{
    var first = ChildProcess.Run("--boot-child", setup.Config, setup.Key, setup.Data);
    Console.WriteLine($"First boot of {setup.Corpus.BundleFiles.Count} bundles (downloads every package): {first.Ms:0} ms, {first.Line}");
}
var floors = new List<double>();
var httpFloors = new List<double>();
var socketFloors = new List<double>();
var bootJitted = new List<double>();
var httpJitted = new List<double>();
// Reads one number from a child's result line: for "ready frames=42 errors=0 jitted=900" and
// "frames" it answers 42. A line without the field makes First throw, which ends the benchmark.
static double Field(string line, string name) =>
    double.Parse(line.Split(' ').First(f => f.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
var boots = new List<double>();
var backToBack = new List<double>();
var manyBoots = new List<double>();
var bootFrames = new List<double>();
for (var i = 0; i < runs; i++)
{
    // Interleaved, so that all see the same load.
    floors.Add(ChildProcess.Run("--floor-child", todayBoot.Config).Ms);
    var http = ChildProcess.Run("--floor-http-child", todayBoot.Config);
    httpFloors.Add(http.Ms);
    httpJitted.Add(Field(http.Line, "jitted"));
    socketFloors.Add(ChildProcess.Run("--floor-socket-child", todayBoot.Config).Ms);
    // Run throws when the child did not report ready, so the time of a failed boot never enters
    // the medians.
    var boot = todayBoot.Run();
    boots.Add(boot.Ms);
    bootFrames.Add(Field(boot.Line, "frames"));
    bootJitted.Add(Field(boot.Line, "jitted"));
    backToBack.Add(ChildProcess.Run("--boot-back-to-back-child", todayBoot.Config, todayBoot.Key, todayBoot.Data).Ms);
    manyBoots.Add(manyBoot.Run().Ms);
}
Console.WriteLine($"Load average (1 min) at end: {Load()}");
static double Median(List<double> v)
{
    // Order leaves the caller's list as it was. With the default 10 runs the result is the mean of
    // sorted items 4 and 5; an empty list throws, so at least one run is needed.
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
var floor = Median(floors);
var httpFloor = Median(httpFloors);
var socketFloor = Median(socketFloors);
Console.WriteLine();
Console.WriteLine("| Process | Median ms | Min ms | Max ms | Ratio to the floor | Ratio to the floor with the version requests | Ratio to the raw-socket floor |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
// Each ratio divides medians, not the runs pairwise, so a floor's own row shows 1.00 in its own
// column.
void Row(string name, List<double> v) => Console.WriteLine(string.Format(c, "| {0} | {1:0} | {2:0} | {3:0} | {4:0.00} | {5:0.00} | {6:0.00} |",
    name, Median(v), v.Min(), v.Max(), Median(v) / floor, Median(v) / httpFloor, Median(v) / socketFloor));
Row("floor (runtime, configuration, two assemblies from bytes)", floors);
Row($"floor with the version requests (the same and {Corpus.Packages.Length} sequential version-file requests)", httpFloors);
Row($"raw-socket floor (runtime, configuration, the {Corpus.Packages.Length} version-file requests over one keep-alive socket by hand)", socketFloors);
Row($"cached boot, today's packages ({today.BundleFiles.Count} bundles), to the code root's first frame", boots);
Row($"cached boot, {many.BundleFiles.Count} bundles of 1 to 8 KiB, to the code root's first frame", manyBoots);
Row("cached boot, today's packages, frames back to back (diagnostic)", backToBack);
Console.WriteLine(string.Format(c, "The cached boot of today's packages ran {0:0} frames (median) before the code root's first frame (unpaced: a frame as soon as work is ready).", Median(bootFrames)));
Console.WriteLine(string.Format(c, "Methods compiled by the JIT (median): cached boot {0:0}, floor with the version requests {1:0}.", Median(bootJitted), Median(httpJitted)));
// The verdict compares unrounded medians: 200.4 ms over a floor of 100 ms prints 2.00 and still
// counts as missed.
Console.WriteLine(string.Format(c, "Cached boot over the raw-socket floor, medians of {0}: {1:0.00} (target at most 2): {2}", runs,
    Median(boots) / socketFloor, Median(boots) <= 2 * socketFloor ? "met" : "MISSED"));
Console.WriteLine(string.Format(c, "Cached boot over the floor with the version requests, medians of {0}: {1:0.00} (target at most 1.5): {2}", runs,
    Median(boots) / httpFloor, Median(boots) <= 1.5 * httpFloor ? "met" : "MISSED"));
// Noise can make this difference negative, which counts as met.
var extra = Median(manyBoots) - Median(boots);
Console.WriteLine(string.Format(c, "{0} small cached files add {1:0} ms to the cached boot (target at most 200 ms): {2}", manyFiles, extra, extra <= 200 ? "met" : "MISSED"));
// A missed target shows only in the printed text; the exit code stays 0.
return 0;

/// <summary>One corpus served for the boot children: its configuration, key and data folder.</summary>
internal sealed class BootSetup
{
    public BootSetup(Corpus corpus, Nginx server)
    {
        Corpus = corpus;
        Config = Children.WriteConfig(corpus, server.BaseUrl);
        Key = Path.Combine(corpus.Work, "signing.pub.pem");
        Data = Path.Combine(corpus.Work, "client");
        // Data left by an earlier run in the same work folder would turn the first boot into a
        // cached one, so it is removed here, once, before any child starts.
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
    }

    public Corpus Corpus { get; }

    public string Config { get; }

    public string Key { get; }

    public string Data { get; }

    public (double Ms, string Line) Run()
    {
        var boot = ChildProcess.Run("--boot-child", Config, Key, Data);
        if (!boot.Line.StartsWith("ready", StringComparison.Ordinal)) throw new InvalidOperationException("boot failed: " + boot.Line);
        return boot;
    }
}
