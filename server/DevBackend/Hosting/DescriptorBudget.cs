using System.Runtime.InteropServices;

namespace DevBackend.Hosting;

/// <summary>
/// How many sockets the process may open: the soft open-files limit less the descriptors open once the backend has
/// started (the runtime keeps one per loaded assembly, about 200) and a reserve, split between the HTTP server and the
/// game servers, so that a flood of connections is refused at our caps. Running out of descriptors fails inside the
/// runtime (an assembly that cannot be loaded, "Out of memory" and an abort), not in a place our code could handle. The
/// limit is read again for every new connection, so a limit lowered while the backend runs (prlimit) lowers the caps
/// at once.
/// </summary>
public sealed partial class DescriptorBudget
{
    private const int RlimitNofile = 7; // Linux
    private readonly int _reserve;
    private readonly int _httpConfigured;
    private readonly Func<long?> _softLimit;
    private int _openAtStart = OpenNow();

    /// <param name="reserve">Descriptors kept free beyond those open at start.</param>
    /// <param name="httpConfigured">The HTTP server's configured connection cap.</param>
    /// <param name="softLimit">Reads the limit (tests give their own); the process's soft limit by default.</param>
    public DescriptorBudget(int reserve, int httpConfigured, Func<long?>? softLimit = null)
    {
        _reserve = reserve;
        _httpConfigured = httpConfigured;
        _softLimit = softLimit ?? SoftLimit;
    }

    /// <summary>The soft limit on open files, or null where it cannot be read (then only the configured caps apply).</summary>
    public static long? SoftLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return GetRlimit(RlimitNofile, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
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

    /// <summary>Counts the descriptors open once every service listens: those are the ones the caps come after.</summary>
    public void Started() => _openAtStart = OpenNow();

    /// <summary>The soft limit now, or null without one.</summary>
    public long? Limit => _softLimit();

    /// <summary>What the limit leaves after the descriptors open at start and the reserve, or null without a limit.</summary>
    private long? Free => Limit is { } soft ? soft - _openAtStart - _reserve : null;

    /// <summary>HTTP connections allowed now: the configured cap, at most a quarter of what the limit leaves.</summary>
    public int HttpCap() => Free is { } free ? (int)Math.Min(_httpConfigured, Math.Max(8, free / 4)) : _httpConfigured;

    /// <summary>Game connections the limit allows now after HTTP's share (unbounded without a limit).</summary>
    private int GameBudget() => Free is { } free ? (int)Math.Min(int.MaxValue, Math.Max(8, free - HttpCap())) : int.MaxValue;

    /// <summary>WebSocket requests not yet upgraded hold a descriptor outside the game count: their own small share.</summary>
    public int WebSocketPendingCap() => Math.Clamp(GameBudget() / 8, 4, 256);

    /// <summary>Game connections allowed now: <paramref name="configured"/>, lowered to what the limit leaves.</summary>
    public int GameCap(int configured) => Math.Min(configured, Math.Max(8, GameBudget() - WebSocketPendingCap()));

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    // A system call, cheap enough for every accepted connection (reading /proc/self/limits is not).
    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRlimit(int resource, out Rlimit limit);
}
