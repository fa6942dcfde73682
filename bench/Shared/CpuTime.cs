using System.Globalization;

namespace Bench.Shared;

/// <summary>
/// CPU seconds (user + system) as Linux counts them in /proc, in clock ticks of 1/100 s: this process, the child
/// processes it has waited for, and the calling thread.
/// </summary>
public static class CpuTime
{
    private const double Tick = 0.01; // USER_HZ, 100 on Linux whatever the kernel's own rate

    public static double Process() => Sum("/proc/self/stat", 14, 15);

    /// <summary>Children that have ended and been waited for (a <c>Process.WaitForExit</c> does the wait).</summary>
    public static double Children() => Sum("/proc/self/stat", 16, 17);

    public static double Thread() => Sum("/proc/thread-self/stat", 14, 15);

    private static double Sum(string path, int first, int second)
    {
        var stat = File.ReadAllText(path);
        // Fields after the command name in parentheses (which may hold spaces); the first of them is field 3.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[first - 3], CultureInfo.InvariantCulture) + long.Parse(fields[second - 3], CultureInfo.InvariantCulture)) * Tick;
    }
}
