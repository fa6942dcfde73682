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
    /// The first process below <paramref name="root"/> (any depth) whose command line holds <paramref name="marker"/>
    /// and not <paramref name="unless"/>.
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
        foreach (var (pid, _) in parents)
        {
            if (pid == root || !Below(pid, root, parents)) continue;
            try
            {
                var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
                if (cmdline.Contains(marker, StringComparison.Ordinal) && (unless == null || !cmdline.Contains(unless, StringComparison.Ordinal))) return pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static bool Below(int pid, int root, Dictionary<int, int> parents)
    {
        for (var i = 0; i < 64 && parents.TryGetValue(pid, out var parent); i++, pid = parent)
            if (parent == root) return true;
        return false;
    }
}
