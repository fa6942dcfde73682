/*
 * Measures how long the real application takes to reach its code root, compared with the floor
 * child of this benchmark. Run serves the published packages through nginx, writes an adjusted
 * configuration, and empties the data folder before one uncounted boot fills it. It then
 * alternates floor and application processes and prints medians. Boot watches the application's
 * standard output for the start line and kills the process once it is seen, while Floor goes
 * through ChildProcess.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Bench.Shared;

namespace Boot.Bench;

/// <summary>
/// The application itself: its output folder's published packages ("PackageFiles") served by nginx, the application
/// run headless against them with its built-in configuration (the version request switched off, the resource address
/// and build versions pointed at the server), timed from process start to the code root's start line, which the
/// demo game's code root logs in its first frame. Against the same floor program, interleaved, medians.
/// </summary>
public static class AppBoot
{
    /// <summary>
    /// Boot finds this text anywhere in an output line, so it has to match what the code root logs;
    /// if the two differ, Boot reads until the output ends and then throws.
    /// </summary>
    private const string CodeRootLine = "[CodeRoot] 游戏代码启动";

    public static int Run(string appDir, string work, int runs)
    {
        var exe = Path.Combine(appDir, "GameClient.Desktop");
        var packages = Path.Combine(appDir, "PackageFiles");
        if (!File.Exists(exe) || !Directory.Exists(packages)) throw new InvalidOperationException($"no application with published packages in {appDir}");
        Directory.CreateDirectory(work);
        using var nginx = Nginx.Start(work, packages);
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(appDir, "Builtin", "Config.json")))!.AsObject();
        config["VersionPath"] = "";
        config["Resource"] = nginx.BaseUrl;
        // A package folder must hold exactly one build folder, or Single throws. For example,
        // DefaultPackage containing only v1 yields BuildVersion_DefaultPackage = v1.
        foreach (var dir in Directory.GetDirectories(Path.Combine(packages, Corpus.Platform)))
            config["BuildVersion_" + Path.GetFileName(dir)] = Path.GetFileName(Directory.GetDirectories(dir).Single());
        var configFile = Path.Combine(work, "app-config.json");
        File.WriteAllText(configFile, config.ToJsonString());
        var data = Path.Combine(work, "app-data");
        // Cached packages from an earlier run would turn the first boot into a cached one, so the
        // folder goes before that boot and is then kept for the measured ones.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        var first = Boot(exe, configFile, data);
        Console.WriteLine($"First run of the application (downloads every package): {first:0} ms");
        var boots = new List<double>();
        var floors = new List<double>();
        // Pairing a floor with a boot in each round exposes both to similar machine load. At least
        // one round is needed, since the medians and minimums below can't be taken from empty
        // lists.
        for (var i = 0; i < runs; i++)
        {
            floors.Add(Floor(configFile));
            boots.Add(Boot(exe, configFile, data));
        }
        Console.WriteLine($"Load average (1 min) at end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| Process | Median ms | Min ms | Max ms | Ratio to the floor |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Console.WriteLine(string.Format(c, "| floor (runtime, configuration, two assemblies from bytes) | {0:0} | {1:0} | {2:0} | 1.00 |", Median(floors), floors.Min(), floors.Max()));
        Console.WriteLine(string.Format(c, "| application, headless, every package cached, to the code root's start | {0:0} | {1:0} | {2:0} | {3:0.00} |",
            Median(boots), boots.Min(), boots.Max(), Median(boots) / Median(floors)));
        Console.WriteLine(string.Format(c, "Boot over the floor, medians of {0}: {1:0.00} (target at most 1.5): {2}", runs, Median(boots) / Median(floors),
            Median(boots) <= 1.5 * Median(floors) ? "met" : "MISSED"));
        return 0;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        // Sorted 90, 100, 130 gives the middle value 100; sorted 90, 100, 130, 150 gives (100 +
        // 130) / 2 = 115.
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static double Boot(string exe, string config, string data)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--backend", "none", "--config", config, "--data-dir", data }) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the application did not start");
        // Standard error is redirected, so it must be drained while standard output is read;
        // otherwise a full pipe would block the application before it logs the start line.
        _ = process.StandardError.ReadToEndAsync();
        string? line;
        var seen = false;
        // ReadLine returns null once the output closes, which ends the loop with seen still false
        // when the application exits early.
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (!line.Contains(CodeRootLine, StringComparison.Ordinal)) continue;
            seen = true;
            break;
        }
        // Read before the kill, so that shutting the process down isn't counted.
        var ms = clock.Elapsed.TotalMilliseconds;
        // The game runs on; this process was started here and is ended by its own handle.
        if (!process.HasExited) process.Kill();
        // Kill only requests the end; waiting keeps the old process from overlapping the next one,
        // which uses the same data folder.
        process.WaitForExit();
        if (!seen) throw new InvalidOperationException("the application ended without starting the code root");
        return ms;
    }

    private static double Floor(string config) => ChildProcess.Run("--floor-child", config).Ms;
}
