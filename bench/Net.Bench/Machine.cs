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
    public static string Affinity()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)) return line["Cpus_allowed_list:".Length..].Trim();
        }
        catch (IOException)
        {
        }
        return "unknown";
    }

    private static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
        }
        catch (IOException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}
