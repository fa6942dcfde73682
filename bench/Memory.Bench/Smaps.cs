using System.Globalization;

namespace Memory.Bench;

/// <summary>
/// Where the resident memory of a process lies, from /proc/PID/smaps: resident KiB by mapped file, with the
/// anonymous mappings split into the garbage collector's address-space reservation (one anonymous mapping of many
/// GiB, of which only the used regions are resident), the native heap and the rest.
/// </summary>
public static class Smaps
{
    public const string GcHeap = "[anonymous: managed heap (the collector's range)]";

    public static Dictionary<string, long> ResidentByMapping(int pid)
    {
        var result = new Dictionary<string, long>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines($"/proc/{pid}/smaps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result;
        }
        var maps = new List<(long Start, long End, string Name, long Rss)>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                // "start-end perms offset dev inode [path]"
                var range = parts[0].Split('-');
                var name = parts.Length > 5 ? string.Join(' ', parts[5..]) : "";
                if (name.StartsWith("/memfd:", StringComparison.Ordinal)) name = "[memfd: " + name[7..].Split(' ')[0] + "]";
                maps.Add((long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture), name, 0));
            }
            else if (parts.Length >= 2 && parts[0] == "Rss:" && maps.Count > 0)
            {
                maps[^1] = maps[^1] with { Rss = long.Parse(parts[1], CultureInfo.InvariantCulture) };
            }
        }
        // The collector reserves its whole range at once and commits regions inside it, which splits the reservation
        // into many adjacent anonymous mappings: a run of them spanning many GiB is the managed heap.
        for (var i = 0; i < maps.Count;)
        {
            var j = i;
            if (maps[i].Name.Length == 0)
                while (j + 1 < maps.Count && maps[j + 1].Name.Length == 0 && maps[j + 1].Start == maps[j].End) j++;
            var gc = maps[i].Name.Length == 0 && maps[j].End - maps[i].Start >= 16L << 30;
            for (var k = i; k <= j; k++)
            {
                var name = gc ? GcHeap : maps[k].Name.Length == 0 ? "[anonymous: other]" : maps[k].Name;
                result[name] = result.GetValueOrDefault(name) + maps[k].Rss;
            }
            i = j + 1;
        }
        return result;
    }
}
