using System.Diagnostics;
using System.Globalization;
using Engine.Platform;
using Engine.Timing;
using EndToEnd.Tests.Dev;
using GameCommon;

namespace Dev.Bench;

/// <summary>
/// From a file's save to the end of the first frame that shows the change, in a development run at 60 frames a second
/// (the window draws that frame right after it): a text of the UI package, the title in the settings table, and a
/// GamePlay method's text, interleaved, a median over N changes each; then M code reloads in a row, with the resident
/// memory of the first and the last, where it lies and what grew, and the code contexts still alive.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var reloads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        Application.TargetFrameRate = 60;
        using var world = new DevWorld(clock: () => new RealClock());
        var ui = Path.Combine(world.Content, "DefaultPackage", "Assets", "UI", "Game.json");
        var table = Path.Combine(world.Content, "ConfigPackage", "Assets", "Config", "game.json");
        var code = Path.Combine(world.Game, "GamePlay", "Screens", "TitleScreen.cs");
        var subtitle = "— 月光下的三人小队 —";
        var title = "\"title\": \"星夜远征\"";
        var version = "Application.Version);";
        var changes = new (string Name, Func<int, double> Run)[]
        {
            ("UI package text", n => Change(world, ui, ref subtitle, $"— 小队 {n} —", s => s, "Title/subtitle")),
            ("config table row", n => Change(world, table, ref title, $"\"title\": \"远征 {n}\"", s => $"远征 {n}", "Title/title")),
            ("GamePlay code", n => Change(world, code, ref version, $"Application.Version) + \" r{n}\";", s => null, "Title/version", $" r{n}")),
        };
        var times = changes.ToDictionary(c => c.Name, _ => new List<double>());
        var n = 0;
        // Warm-up: each kind once, not counted (the first code reload also loads the swap path's code).
        foreach (var c in changes) c.Run(++n);
        for (var round = 0; round < rounds; round++)
        {
            // A different order each round, so that no kind always follows the same one.
            for (var k = 0; k < changes.Length; k++)
            {
                var c = changes[(k + round) % changes.Length];
                times[c.Name].Add(c.Run(++n));
            }
        }
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} CPUs");
        Console.WriteLine($"| Change | Median ms | Min ms | Max ms | Changes |");
        Console.WriteLine($"|---|---:|---:|---:|---:|");
        foreach (var (name, list) in times)
            Console.WriteLine($"| {name} | {Median(list):0} | {list.Min():0} | {list.Max():0} | {list.Count} |");
        // The builder's share: from the batch's start (after the quiet time) to the version files written, per package.
        foreach (var group in world.Builds.Where(b => b.Published.Count == 1).GroupBy(b => b.Published[0]))
            Console.WriteLine($"builder, {group.Key}: median {Median(group.Select(b => b.BuildTime.TotalMilliseconds).ToList()):0} ms over {group.Count()} builds");

        var paused = GC.GetTotalPauseDuration();
        var collections = GC.CollectionCount(2);
        long firstRss = 0, lastRss = 0;
        var mostAlive = 0;
        MemoryBreakdown? first = null;
        for (var i = 1; i <= reloads; i++)
        {
            changes[2].Run(++n);
            // The current context and the unloaded ones not collected yet, right after the reload (no collection forced).
            mostAlive = Math.Max(mostAlive, HotReload.UnloadedCodeAlive + 1);
            if (i == 1 || i % 25 == 0 || i == reloads)
            {
                // Read before the breakdown, whose reading of smaps allocates.
                var rss = Resident();
                if (i == 1) firstRss = rss;
                lastRss = rss;
                var now = MemoryBreakdown.Take();
                Console.WriteLine($"after reload {i}: resident {rss / 1048576.0:0.0} MiB ({Status("RssAnon")} anonymous, {Status("RssFile")} file-backed); by kind (MiB): {now.Kinds()}");
                Console.WriteLine("  " + now.Figures);
                first ??= now;
            }
        }
        Console.WriteLine($"collector during the reloads: {GC.CollectionCount(2) - collections} full collections, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms in all (with the benchmark's own forced ones)");
        if (first != null && reloads > 1)
        {
            Console.WriteLine($"grown from reload 1 to reload {reloads}, by mapping:");
            foreach (var line in MemoryBreakdown.Take().GrowthSince(first, 8)) Console.WriteLine(line);
        }
        Console.WriteLine($"{reloads} code reloads: resident {firstRss / 1048576.0:0.0} MiB after the first, {lastRss / 1048576.0:0.0} MiB after the last " +
            $"({(lastRss - firstRss) / 1048576.0:+0.0;-0.0} MiB); code contexts alive: at most {mostAlive} right after a reload, {HotReload.UnloadedCodeAlive + 1} after the last and a collection");
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>Saves the file with <paramref name="next"/> in place of the current text and runs paced frames until the
    /// element shows it; answers the milliseconds from the save to the end of that frame.</summary>
    private static double Change(DevWorld world, string file, ref string current, string next, Func<string, string?> shown, string path, string? suffix = null)
    {
        DevWorld.Edit(file, current, next);
        var saved = Stopwatch.StartNew();
        current = next;
        var expected = shown(next);
        world.Await(() => DevWorld.Text(path) is { } t && (expected != null ? t == expected : t.EndsWith(suffix!, StringComparison.Ordinal)), path);
        var ms = saved.Elapsed.TotalMilliseconds;
        // Let the watcher and the builder go quiet before the next save, the game running its frames meanwhile as the
        // window does between two saves.
        world.Await(() => world.Driver.ShownProblems.Count == 0, "quiet");
        var pause = Stopwatch.StartNew();
        world.Await(() => pause.ElapsedMilliseconds >= 100, "the pause between saves");
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // A line of /proc/self/status ("RssAnon", "RssFile"): the resident pages of the process's own memory and of mapped files.
    private static string Status(string key) =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim() ?? "?";

    private static long Resident()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
