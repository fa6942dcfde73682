/*
 * Checks Preconnect.Open against a raw loopback socket, so the exact request line can be read. The
 * address given has a path and a query, yet the request must be a HEAD for the root. Afterwards
 * the same port is closed, and addresses that cannot be reached or are not HTTP must leave the
 * error log empty.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using TestSupport;

namespace Engine.Tests;

public sealed class PreconnectTests
{
    [Fact]
    public async Task AWarmUpAsksTheServersRootOnceAndAnUnreachableServerLogsNothing()
    {
        using var world = new TestWorld();
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        Preconnect.Open($"http://127.0.0.1:{port}/api/resource_version?spid=1");
        // Bounds the accept, read and write, so a missing request fails the test after 10 seconds
        // instead of hanging it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = await listener.AcceptTcpClientAsync(cts.Token);
        var buffer = new byte[1024];
        var read = await client.GetStream().ReadAsync(buffer, cts.Token);
        Assert.StartsWith("HEAD / HTTP/1.1\r\n", Encoding.ASCII.GetString(buffer, 0, read), StringComparison.Ordinal);
        await client.GetStream().WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), cts.Token);

        // A server that is not there yet, and addresses that are not HTTP: nothing reaches the log.
        listener.Stop();
        Preconnect.Open($"http://127.0.0.1:{port}/");
        Preconnect.Open("");
        Preconnect.Open("ftp://127.0.0.1/");
        // Open returns before its outcome is known, so errors get about a second (100 times 10 ms)
        // to show up.
        for (var i = 0; i < 100 && !world.Logs.Errors.Any(); i++) await Task.Delay(10);
        Assert.Empty(world.Logs.Errors);
    }
}
