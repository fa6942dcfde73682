using System.Text;
using AOT.GameLib.Network;
using TestSupport;

namespace GameClient.Tests.Net;

/// <summary>
/// A fresh engine world and network service per test, with recorders for a client's events and packets.
/// Only real socket I/O is waited for, in bounded polls.
/// </summary>
internal sealed class NetHarness : TestWorld
{
    public readonly List<string> Events = new();
    public readonly List<byte[]> Packets = new();

    public NetHarness() : base("net-tests-")
    {
        Service = NetService.GetInstance();
    }

    public NetService Service { get; }

    public NetClient CreateClient(Func<ConnectHandler, FailHandler, INetConnector>? connectorFactory = null, ProtocolResolverDelegate? resolver = null) =>
        Service.CreateClient(
            (e, code) => Events.Add(e + ":" + code),
            p => Packets.Add(p.ToArray()),
            resolver,
            connectorFactory);

    /// <summary>Runs frames (each one service update) until the condition holds; fails after about ten seconds.</summary>
    public void Pump(Func<bool> condition, string what)
    {
        for (var i = 0; i < 5000; i++)
        {
            if (condition()) return;
            Host.RunFrames(1);
            Service.Update();
            Thread.Sleep(2);
        }
        Assert.Fail("timed out waiting for " + what + "; events: " + string.Join(", ", Events));
    }

    /// <summary>Waits for socket threads without running frames, so nothing is delivered meanwhile.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        for (var i = 0; i < 5000; i++)
        {
            if (condition()) return;
            Thread.Sleep(2);
        }
        Assert.Fail("timed out waiting for " + what);
    }

    public void Connect(NetClient client, string host, int port)
    {
        client.Connect(host, port);
        Pump(() => Events.Contains("ConnectComplete:0"), "connection");
    }

    public bool Logged(string text) => Logs.Any(l => (l.Type + " " + l.Text).Contains(text, StringComparison.Ordinal));

    public static NetworkHandler Handler(NetClient client) => (NetworkHandler)client.mNetworkHandler;

    public static TCPSession Session(NetClient client) => (TCPSession)Handler(client).CurrentClientSession!.TcpSession;

    /// <summary>One two-byte frame: length, operation byte, data.</summary>
    public static byte[] Frame(byte op, byte[] data)
    {
        var frame = new byte[3 + data.Length];
        frame[0] = (byte)((data.Length + 1) >> 8);
        frame[1] = (byte)(data.Length + 1);
        frame[2] = op;
        data.CopyTo(frame, 3);
        return frame;
    }

    public static byte[] Echo(string text) => Frame(0x01, Encoding.UTF8.GetBytes(text));

    public static MemoryStream Stream(params byte[][] frames) => new(frames.SelectMany(f => f).ToArray());

    public static string Text(byte[] payload) => Encoding.UTF8.GetString(payload, 1, payload.Length - 1);

    public override void Dispose()
    {
        foreach (var c in Service.netClients) c.Disconnect();
        base.Dispose();
    }
}
