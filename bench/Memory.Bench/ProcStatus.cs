using System.Globalization;

namespace Memory.Bench;

/// <summary>The memory lines of /proc/PID/status, in KiB.</summary>
public readonly record struct ProcStatus(long VmRss, long VmHwm, long RssAnon, long RssFile, long RssShmem)
{
    /// <summary>Reads a live process's figures; null when it has gone.</summary>
    public static ProcStatus? Read(int pid)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines($"/proc/{pid}/status");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        long Field(string name)
        {
            var line = lines.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        var rss = Field("VmRSS");
        return rss == 0 ? null : new ProcStatus(rss, Field("VmHWM"), Field("RssAnon"), Field("RssFile"), Field("RssShmem"));
    }

    /// <summary>
    /// The process nearest below <paramref name="root"/> (any depth) whose command line holds <paramref name="marker"/>
    /// and not <paramref name="unless"/>. The nearest: a process the application is starting has, for an instant
    /// between fork and exec, the application's command line too.
    /// </summary>
    public static int? FindDescendant(int root, string marker, string? unless = null)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // "pid (comm) state ppid ...": comm may hold spaces, so read after the last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(rest[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        int? found = null;
        var foundDepth = int.MaxValue;
        foreach (var (pid, _) in parents)
        {
            if (pid == root || Depth(pid, root, parents) is not { } depth || depth >= foundDepth) continue;
            try
            {
                var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
                if (!cmdline.Contains(marker, StringComparison.Ordinal) || (unless != null && cmdline.Contains(unless, StringComparison.Ordinal))) continue;
                found = pid;
                foundDepth = depth;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    /// <summary>How many levels <paramref name="pid"/> lies below <paramref name="root"/>; null when not below it.</summary>
    private static int? Depth(int pid, int root, Dictionary<int, int> parents)
    {
        for (var i = 0; i < 64 && parents.TryGetValue(pid, out var parent); i++, pid = parent)
            if (parent == root) return i + 1;
        return null;
    }
}
