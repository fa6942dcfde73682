using System.Globalization;
using System.Reflection;
using Memory.Bench;

// Peak resident memory of the demo game in its window, logged in, after a battle played to its end.
var c = CultureInfo.InvariantCulture;
string Arg(string name, string def)
{
    // The first occurrence of the option wins; the default also applies when the name is the last
    // argument and has no value after it.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
}

// The game is looked up under the configuration this benchmark was built with, so a Debug
// benchmark measures a Debug game unless `--app` says otherwise.
var configuration = typeof(ProcStatus).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
var app = Arg("--app", "");
if (app.Length == 0)
{
    // Climbs from the benchmark's output directory to the nearest ancestor holding the solution
    // file; `Parent` is null above the file system root, which ends the search.
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root != null && !File.Exists(Path.Combine(root.FullName, "GameClient.slnx"))) root = root.Parent;
    if (root == null) throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory + "; pass --app PATH");
    app = Path.Combine(root.FullName, "src", "GameClient.Desktop", "bin", configuration, "net10.0", "GameClient.Desktop.dll");
}
// Must be absolute: `AppRun` starts the child in the application's own directory, where a relative
// path would resolve differently.
app = Path.GetFullPath(app);
if (!File.Exists(app)) throw new InvalidOperationException("no built application at " + app);
var targetMiB = double.Parse(Arg("--target-mib", "200"), c);
var env = new List<(string, string)>();
// `--env` may be repeated. The split is at the first `=`, so `A=b=c` sets `A` to `b=c`; an entry
// without `=`, or with nothing before it, is skipped.
for (var i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--env" && args[i + 1].IndexOf('=') is > 0 and var eq) env.Add((args[i + 1][..eq], args[i + 1][(eq + 1)..]));

string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
// Splitting into at most two parts keeps a colon inside the model name; where the kernel lists no
// such line, `?` is printed.
var cpu = File.ReadAllLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "?";
Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, \"{cpu}\", {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"Application: {app}");
if (env.Count > 0) Console.WriteLine("Environment of the application: " + string.Join(" ", env.Select(e => e.Item1 + "=" + e.Item2)));
Console.WriteLine($"Load average (1 min) at start: {Load()}");

// Login through the publisher stand-in's dialog, the lobby, a battle with auto battle on to its end, and a few
// seconds on the result screen, where the figures after the battle are taken.
const string Script = """
    [
      {"waitFor": "Title/btnLogin", "timeout": 120},
      {"click": "Title/btnLogin"},
      {"click": "PublisherLogin/card/btnConfirm"},
      {"waitFor": "Title/accountPanel/accountText", "text": "Desktop Player"},
      {"click": "Title/btnStart"},
      {"waitFor": "Lobby/btnBattle"},
      {"wait": 1},
      {"click": "Lobby/btnBattle"},
      {"click": "Battle/btnAuto"},
      {"waitFor": "Result/card/btnLobby", "timeout": 180},
      {"wait": 5},
      {"quit": 0}
    ]
    """;
// The demo as it runs by default (the backend in the game's process), then the client alone (the backend in a process of
// its own, measured apart).
var modes = Arg("--backend", "both") switch
{
    "both" => new[] { "embedded", "process" },
    "embedded" => new[] { "embedded" },
    "process" => new[] { "process" },
    var other => throw new InvalidOperationException($"--backend takes embedded, process or both, not {other}"),
};
var peaks = new List<(string Mode, double Peak, double Rss)>();
foreach (var mode in modes)
{
    var work = Directory.CreateTempSubdirectory("memory-bench-").FullName;
    try
    {
        var script = Path.Combine(work, "script.json");
        File.WriteAllText(script, Script);
        Console.WriteLine();
        Console.WriteLine(mode == "embedded" ? "## The game with the backend in its process (--backend embedded)" : "## The client alone, the backend in another process (--backend process)");
        var run = AppRun.Run(app, ["--input-script", script, "--data-dir", Path.Combine(work, "data"), "--seconds", "280", "--backend", mode], env, TimeSpan.FromSeconds(300));
        Console.WriteLine($"Load average (1 min) at end: {Load()}");
        if (run.Samples == 0 || run.ExitCode != 0 || !run.Output.Contains("[Battle] ended: winner", StringComparison.Ordinal) || run.Phases.All(p => p.Name != "Result"))
        {
            Console.WriteLine(run.Output);
            Console.WriteLine($"the run did not reach the result screen after a battle, or its process was not sampled (exit code {run.ExitCode}, {run.Samples} samples)");
            return 1;
        }
        var (peak, rss) = Report(run);
        peaks.Add((mode, peak, rss));
    }
    finally
    {
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

Console.WriteLine();
Console.WriteLine("| Figure | MiB | Target MiB | Ratio to the target |");
Console.WriteLine("|---|---:|---:|---:|");
foreach (var (mode, peak, rss) in peaks)
{
    var who = mode == "embedded" ? "game and backend in one process" : "client alone";
    Console.WriteLine(string.Format(c, "| {0}: peak resident memory through the battle (VmHWM on the result screen, or a higher sampled VmRSS) | {1:0.0} | {2:0} | {3:0.00} |", who, peak, targetMiB, peak / targetMiB));
    Console.WriteLine(string.Format(c, "| {0}: resident memory on the result screen (VmRSS) | {1:0.0} | {2:0} | {3:0.00} |", who, rss, targetMiB, rss / targetMiB));
}
// Only the client-alone run is judged, and a peak equal to the target counts as missed. With a
// peak of 230 and a target of 200 it prints a miss by 30.0 MiB (15%).
foreach (var (mode, peak, _) in peaks.Where(p => p.Mode == "process"))
{
    Console.WriteLine(peak < targetMiB
        ? string.Format(c, "Client-alone peak under {0:0} MiB: met", targetMiB)
        : string.Format(c, "Client-alone peak under {0:0} MiB: MISSED by {1:0.0} MiB ({2:0}%)", targetMiB, peak - targetMiB, (peak / targetMiB - 1) * 100));
}
// A missed target shows only in the printed text; the exit code stays 0.
return 0;

static string MiB(long kib) => (kib / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);

// The screens' figures and where the memory lies on the result screen; returns the peak and the resident MiB there.
static (double Peak, double Rss) Report(AppRun.Result run)
{
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine();
    Console.WriteLine($"{run.Samples} samples every {AppRun.SampleMs} ms of /proc/<pid>/status of the application's process.");
    Console.WriteLine();
    Console.WriteLine("| Screen | Seconds | VmRSS max MiB | VmRSS at end MiB | RssAnon MiB | RssFile MiB | RssShmem MiB | VmHWM at end MiB |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
    foreach (var p in run.Phases)
        Console.WriteLine(string.Format(c, "| {0} | {1:0.0} | {2} | {3} | {4} | {5} | {6} | {7} |", p.Name, p.Seconds, MiB(p.MaxRss), MiB(p.Last.VmRss),
            MiB(p.Last.RssAnon), MiB(p.Last.RssFile), MiB(p.Last.RssShmem), MiB(p.Last.VmHwm)));
    if (run.ResultMappings.Count > 0)
    {
        // Where it lies on the result screen: the largest mappings by resident size (smaps).
        var total = run.ResultMappings.Values.Sum();
        Console.WriteLine();
        Console.WriteLine($"Resident memory by mapping on the result screen (/proc/<pid>/smaps, {MiB(total)} MiB in all):");
        Console.WriteLine();
        Console.WriteLine("| Mapping | Resident MiB | Share |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var (name, kib) in run.ResultMappings.OrderByDescending(m => m.Value).Take(15))
            Console.WriteLine(string.Format(c, "| {0} | {1} | {2:0.0}% |", name, MiB(kib), 100.0 * kib / total));
        var files = run.ResultMappings.Where(m => m.Key.StartsWith('/')).ToList();
        Console.WriteLine(string.Format(c, "| (all {0} mapped files) | {1} | {2:0.0}% |", files.Count, MiB(files.Sum(m => m.Value)), 100.0 * files.Sum(m => m.Value) / total));
        // The software OpenGL stack of the virtual display: the driver and the compiler it generates shaders with.
        var gl = run.ResultMappings.Where(m => m.Key.Contains("libLLVM", StringComparison.Ordinal) || m.Key.Contains("_dri.so", StringComparison.Ordinal)
            || m.Key.Contains("libgallium", StringComparison.Ordinal) || m.Key.Contains("libGLX_mesa", StringComparison.Ordinal)).ToList();
        Console.WriteLine(string.Format(c, "| (software OpenGL: {0}) | {1} | {2:0.0}% |", string.Join(", ", gl.Select(m => Path.GetFileName(m.Key))),
            MiB(gl.Sum(m => m.Value)), 100.0 * gl.Sum(m => m.Value) / total));
    }
    var window = run.Output.Split('\n').LastOrDefault(l => l.Contains("window memory:", StringComparison.Ordinal));
    if (window != null) Console.WriteLine("At quit, " + window[window.IndexOf("window memory:", StringComparison.Ordinal)..].Trim());
    if (run.Backend is { } b) Console.WriteLine($"The backend's own process: peak {MiB(b.VmHwm)} MiB resident (VmHWM), {MiB(b.VmRss)} MiB at its last sample.");
    // The kernel updates VmHWM from counters it gathers lazily, so a sample's VmRSS can lie above it: the peak is the
    // higher of the two.
    var after = run.Phases.Last(p => p.Name == "Result").Last;
    var peak = Math.Max(after.VmHwm, run.Phases.Max(p => p.MaxRss));
    return (peak / 1024.0, after.VmRss / 1024.0);
}
