namespace DevBackend.Hosting;

/// <summary>
/// How many sockets the process may open: the soft open-files limit less a reserve, split between the HTTP server and
/// the game servers, so that a flood of connections is refused at our caps instead of failing inside the runtime.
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

    /// <summary>HTTP connections allowed: the configured cap, at most a quarter of what the limit leaves.</summary>
    public static int HttpCap(int configured, int reserve) =>
        SoftLimit() is { } soft ? (int)Math.Min(configured, Math.Max(8, (soft - reserve) / 4)) : configured;

    /// <summary>Game connections allowed: the configured cap, at most what the limit leaves after the reserve and HTTP.</summary>
    public static int GameCap(int configured, int reserve, int httpCap) =>
        SoftLimit() is { } soft ? (int)Math.Min(configured, Math.Max(8, soft - reserve - httpCap)) : configured;
}
