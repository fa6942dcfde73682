using System.Runtime.InteropServices;

namespace Net.Bench;

/// <summary>What the figures came from: processors, CPU model, load average.</summary>
public static class Machine
{
    public static string Describe() =>
        $"{Environment.ProcessorCount} CPUs, CPU model \"{CpuModel()}\", {RuntimeInformation.OSDescription}, .NET {Environment.Version}";

    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(" ", parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The CPUs this process may run on (the kernel's list, e.g. "0-7").</summary>
    public static string Affinity() => Field("/proc/self/status", "Cpus_allowed_list") ?? "unknown";

    private static string CpuModel() => Field("/proc/cpuinfo", "model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>The value of the first "key: value" line of a system file that starts with the key; null when none.</summary>
    private static string? Field(string path, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
                if (line.StartsWith(key, StringComparison.Ordinal)) return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
        }
        catch (IOException)
        {
        }
        return null;
    }
}
