namespace DevBackend.Hosting;

/// <summary>
/// How many sockets the process may open: the soft open-files limit less the descriptors open at start (the runtime
/// keeps one per loaded assembly, about 200) and a reserve, split between the HTTP server and the game servers, so
/// that a flood of connections is refused at our caps. Running out of descriptors fails inside the runtime (an
/// assembly that cannot be loaded, a crash), not in a place our code could handle.
/// </summary>
public static class DescriptorBudget
{
    /// <summary>The soft limit on open files, or null where it cannot be read (then only the configured caps apply).</summary>
    public static long? SoftLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out var soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Descriptors open now, or 0 where that cannot be read.</summary>
    public static int OpenNow()
    {
        try
        {
            return Directory.GetFiles("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>What the limit leaves after the descriptors open now and the reserve, or null without a limit.</summary>
    private static long? Free(int reserve) => SoftLimit() is { } soft ? soft - OpenNow() - reserve : null;

    /// <summary>HTTP connections allowed: the configured cap, at most a quarter of what the limit leaves.</summary>
    public static int HttpCap(int configured, int reserve) =>
        Free(reserve) is { } free ? (int)Math.Min(configured, Math.Max(8, free / 4)) : configured;

    /// <summary>Game connections allowed: the configured cap, at most what the limit leaves after HTTP's share.</summary>
    public static int GameCap(int configured, int reserve, int httpCap) =>
        Free(reserve) is { } free ? (int)Math.Min(configured, Math.Max(8, free - httpCap)) : configured;
}
