/*
 * Reads the fuzzer's options, sets up a headless engine in a temporary folder, then runs the
 * chosen targets one after another and prints a table row for each. The engine is set up before
 * Targets.All, which creates a scene object and registers a configuration file as it builds its
 * list. The exit code is 0 for no finding, 1 for an unhandled exception, 2 for an unknown target,
 * and 3 when the runner's watchdog ends the process on a hang.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Fuzz;

// dotnet run -c Release --project tools/Fuzz -- TARGET|all [--count N] [--seed S] [--time-limit SECONDS] [--findings DIR] [--verbose]
var target = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
long count = 10_000;
var seed = 1;
var timeLimit = TimeSpan.FromSeconds(5);
string? findings = "fuzz-findings";
var verbose = false;
// Starts at 0 although args[0] may be the target, since a target name matches no case.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--count": count = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--time-limit": timeLimit = TimeSpan.FromSeconds(double.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        // ++i has already moved on to the value when the last args[i] reads it, so both see the
        // same argument.
        case "--findings": findings = args[++i] == "none" ? null : args[i]; break;
        case "--verbose": verbose = true; break;
        case "--help":
            Console.WriteLine("usage: Fuzz TARGET|all [--count N] [--seed S] [--time-limit SECONDS] [--findings DIR|none] [--verbose]");
            return 0;
    }
}

// A quiet, headless engine: the parsers log freely and some look things up in the scene.
var work = Path.Combine(Path.GetTempPath(), "fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(work);
Application.PersistentDataPath = work;
_ = new HeadlessHost();
Log.BindMainThread();
Log.Console = null;
Log.ClearHooks();

var all = Targets.All(work);
var chosen = target == "all" ? all : all.Where(t => t.Name == target).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown target {target}; targets: {string.Join(", ", all.Select(t => t.Name))}");
    return 2;
}

var runner = new FuzzRunner(timeLimit, findings);
var failed = false;
Console.WriteLine($"{"target",-16} {"inputs",10} {"unhandled",9} {"hangs",5} {"handled",9} {"corpus",6} {"peak MB",8} {"seconds",8}");
foreach (var t in chosen)
{
    var r = runner.Run(t, count, seed);
    Console.WriteLine($"{r.Target,-16} {r.Inputs,10} {r.Unhandled,9} {r.Hangs,5} {r.Handled,9} {r.CorpusSize,6} {r.PeakWorkingSetBytes / (1024.0 * 1024),8:0} {r.Elapsed.TotalSeconds,8:0.0}");
    if (verbose) Console.WriteLine("  outcomes: " + string.Join(" | ", r.Outcomes.Order(StringComparer.Ordinal)));
    foreach (var f in r.Findings.Take(3)) Console.WriteLine("  " + f.Replace("\n", "\n    ", StringComparison.Ordinal));
    failed |= r.Unhandled > 0;
}
// A folder that is still in use does not change the exit code.
try { Directory.Delete(work, true); } catch (IOException) { }
return failed ? 1 : 0;
