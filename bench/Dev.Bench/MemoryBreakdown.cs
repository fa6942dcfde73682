using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Dev.Bench;

/// <summary>
/// Where the process's resident memory lies: /proc/self/smaps summed by kind of mapping, the collector's committed
/// bytes, glibc's malloc counters and the load contexts alive; and between two snapshots the mappings that grew most.
/// </summary>
public sealed class MemoryBreakdown
{
    private MemoryBreakdown(Dictionary<string, long> byKind, Dictionary<string, (string Name, long Rss)> byMapping, string figures)
    {
        ByKind = byKind;
        _byMapping = byMapping;
        Figures = figures;
    }

    // Resident KiB by the start address of each mapping, with its name.
    private readonly Dictionary<string, (string Name, long Rss)> _byMapping;

    /// <summary>Resident KiB by kind: "[heap]", "anonymous", "doublemapper" (code compiled at run time), "file".</summary>
    public Dictionary<string, long> ByKind { get; }

    /// <summary>One line: the collector's and malloc's counters and the load contexts.</summary>
    public string Figures { get; }

    public static MemoryBreakdown Take()
    {
        var byKind = new Dictionary<string, long>(StringComparer.Ordinal);
        var byMapping = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
        string? key = null, name = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsHeader(line))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                // By start address: a mapping that grew keeps its start and moves its end.
                key = parts[0][..parts[0].IndexOf('-', StringComparison.Ordinal)];
                name = parts.Length > 5 ? parts[5].Trim() : "";
                continue;
            }
            if (key == null || !line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            var kib = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            var kind = name switch
            {
                "" => "anonymous",
                "[heap]" => "[heap]",
                _ when name!.Contains("doublemapper", StringComparison.Ordinal) => "doublemapper",
                _ when name!.StartsWith('[') => "anonymous",
                _ => "file",
            };
            byKind[kind] = byKind.GetValueOrDefault(kind) + kib;
            byMapping[key] = (name!, kib);
        }
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var malloc = MallInfo();
        var figures = $"generations after the last collection {string.Join(" / ", gc.GenerationInfo.ToArray().Select(g => (g.SizeAfterBytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture)))} MiB, fragmented {gc.FragmentedBytes / 1048576.0:0.0} MiB; collector: heap {gc.HeapSizeBytes / 1048576.0:0.0} MiB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB; " +
            $"malloc: arenas {malloc.Arena / 1048576.0:0.0} MiB (in use {malloc.InUse / 1048576.0:0.0}, free {malloc.Free / 1048576.0:0.0}), mmapped {malloc.Mapped / 1048576.0:0.0} MiB; " +
            $"load contexts {AssemblyLoadContext.All.Count()}, assemblies {AppDomain.CurrentDomain.GetAssemblies().Length} (" +
            string.Join(", ", AppDomain.CurrentDomain.GetAssemblies().GroupBy(a => ContextName(a)).Where(g => g.Key != "Default").Select(g => $"{g.Key}: {g.Count()}")) + ")";
        return new MemoryBreakdown(byKind, byMapping, figures);
    }

    // A mapping's first line starts with its address range ("7f12a0000000-7f12a4000000 rw-p ..."); its fields follow.
    private static bool IsHeader(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && line.AsSpan(0, space).IndexOf('-') > 0 && !line.AsSpan(0, space).ContainsAnyExcept("0123456789abcdef-");
    }

    // The load context an assembly lives in, generations counted together ("HotUpdate-12" as "HotUpdate-n").
    private static string ContextName(System.Reflection.Assembly a)
    {
        var name = AssemblyLoadContext.GetLoadContext(a)?.Name ?? "?";
        var dash = name.LastIndexOf('-');
        return dash > 0 && int.TryParse(name.AsSpan(dash + 1), CultureInfo.InvariantCulture, out _) ? name[..dash] + "-n" : name;
    }

    /// <summary>Resident MiB by kind, one line.</summary>
    public string Kinds() => string.Join(", ", ByKind.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value / 1024.0:0.0}"));

    /// <summary>The mappings whose resident size grew most since <paramref name="before"/>, and the sum of growth by kind.</summary>
    public IEnumerable<string> GrowthSince(MemoryBreakdown before, int top)
    {
        var growth = _byMapping.Select(m => (m.Key, m.Value.Name, Grew: m.Value.Rss - (before._byMapping.TryGetValue(m.Key, out var b) ? b.Rss : 0)))
            .Concat(before._byMapping.Where(b => !_byMapping.ContainsKey(b.Key)).Select(b => (b.Key, b.Value.Name, Grew: -b.Value.Rss)))
            .OrderByDescending(g => Math.Abs(g.Grew)).Take(top);
        foreach (var g in growth)
            yield return $"  {g.Key} {(g.Name == "" ? "(anonymous)" : g.Name)}: {g.Grew / 1024.0:+0.0;-0.0} MiB";
        yield return "  by kind: " + string.Join(", ", ByKind.Keys.Union(before.ByKind.Keys).Select(k => $"{k} {(ByKind.GetValueOrDefault(k) - before.ByKind.GetValueOrDefault(k)) / 1024.0:+0.0;-0.0}"));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 NativeMallInfo2();

    private static (long Arena, long InUse, long Free, long Mapped) MallInfo()
    {
        try
        {
            var m = NativeMallInfo2();
            return ((long)m.Arena, (long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd);
        }
        catch (EntryPointNotFoundException)
        {
            return (0, 0, 0, 0);
        }
    }
}
