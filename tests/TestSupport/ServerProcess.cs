using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A server program a test started: waiting until it listens, and stopping it.</summary>
public static class ServerProcess
{
    /// <summary>True once something accepts connections on the loopback <paramref name="port"/>; false when the
    /// process ends or <paramref name="seconds"/> pass first.</summary>
    public static bool Listens(Process process, int port, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>Ends the process (if it still runs) and releases it.</summary>
    public static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
