using System.Net;
using System.Net.Sockets;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>Each way a first connection fails reaches the game code once, with its code.</summary>
public sealed class ConnectErrorTests
{
    [Fact]
    public void ANameThatCannotBeResolvedReports1()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        // Too long to be a host name, so it is refused without asking any name server.
        client.Connect(new string('x', 300) + ".test", 80);
        net.Pump(() => net.Events.Count > 0, "the failure");
        Assert.Equal(["ConnectFail:1"], net.Events);
    }

    [Fact]
    public void AListenerThatNeverAcceptsReports2AfterTheTimeOut()
    {
        using var net = new NetHarness();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The smallest queue is requested and nothing ever calls Accept, so a few connections are
        // enough to fill it.
        listener.Listen(0);
        var fillers = FillBacklog((IPEndPoint)listener.LocalEndPoint!);
        try
        {
            // A connector of its own shortens the time-out to 0.3 seconds.
            var client = net.CreateClient((ok, fail) => new TCPConnector { connectHandler = ok, failHandler = fail, ConnectTimeoutSeconds = 0.3 });
            client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
            net.Pump(() => net.Events.Count > 0, "the time-out");
            Assert.Equal(["ConnectFail:2"], net.Events);
        }
        finally
        {
            // The fillers hold the queue's places, so they may be closed only after the time-out
            // was seen.
            foreach (var s in fillers) s.Dispose();
        }
    }

    /// <summary>Connects until the kernel's accept queue is full and further handshakes go unanswered.</summary>
    private static List<Socket> FillBacklog(IPEndPoint endPoint)
    {
        var fillers = new List<Socket>();
        while (fillers.Count < 64)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var connect = s.ConnectAsync(endPoint);
            if (!connect.Wait(TimeSpan.FromMilliseconds(200)))
            {
                s.Dispose();
                // The abandoned connect fails with the socket; observed here, it is not logged as an unobserved task
                // failure into whichever test runs when the finalizer finds it.
                _ = connect.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                return fillers;
            }
            fillers.Add(s);
        }
        foreach (var s in fillers) s.Dispose();
        throw new InvalidOperationException("the listener's backlog never filled");
    }
}
