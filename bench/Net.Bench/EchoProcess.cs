using System.Diagnostics;

namespace Net.Bench;

/// <summary>Starts this program again as the echo peer and reads the ports it prints.</summary>
public sealed class EchoProcess : IDisposable
{
    private readonly Process _process;

    private EchoProcess(Process process, int tcpPort, int webSocketPort)
    {
        _process = process;
        TcpPort = tcpPort;
        WebSocketPort = webSocketPort;
    }

    public int TcpPort { get; }

    public int WebSocketPort { get; }

    /// <summary>The peer's processor time so far (user and system).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// Starts the peer; with <paramref name="cpus"/> (a CPU list such as "8-14") it runs on those CPUs only, through
    /// the system's taskset, as a server on a machine of its own would not share the client's processors.
    /// </summary>
    public static EchoProcess Start(string? cpus = null)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(cpus != null ? "taskset" : self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (cpus != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add(self);
        }
        // Under the shared host the program is the assembly, not the executable.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(EchoProcess).Assembly.Location);
        info.ArgumentList.Add("--echo-server");
        // The peer runs the same way whatever socket or thread-pool switches the client is tried with.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("DOTNET_SYSTEM_NET_SOCKETS_", StringComparison.Ordinal) ||
                                                            k.StartsWith("DOTNET_ThreadPool_", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(name);
        var process = Process.Start(info) ?? throw new InvalidOperationException("echo server did not start");
        int tcp = 0, ws = 0;
        while ((tcp == 0 || ws == 0) && process.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts[0] == "tcp") tcp = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] == "ws") ws = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (tcp == 0 || ws == 0) throw new InvalidOperationException("echo server printed no ports");
        return new EchoProcess(process, tcp, ws);
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }
}
