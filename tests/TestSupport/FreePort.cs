using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A loopback port nothing listens on at the moment of asking (for a server a test starts itself).</summary>
public static class FreePort
{
    public static int Next()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
