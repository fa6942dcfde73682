using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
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

    public static TCPSession Session(NetClient client) => (TCPSession)Handler(client).CurrentClientSession!.Session;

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

    /// <summary>A listener of our own on loopback, port chosen by the system.</summary>
    public static (TcpListener listener, int port) Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return (listener, ((IPEndPoint)listener.LocalEndpoint).Port);
    }

    /// <summary>A one-connection WebSocket peer: the handshake by hand, then the runtime's server-side framing.</summary>
    public static async Task<WebSocket> AcceptWebSocket(TcpListener listener) =>
        WebSocket.CreateFromStream(await AcceptRawWebSocket(listener, []), isServer: true, subProtocol: null, keepAliveInterval: TimeSpan.Zero);

    /// <summary>
    /// A one-connection peer that answers the upgrade by hand and then speaks raw frames: <paramref name="afterUpgrade"/>
    /// leaves in the same write as the 101 answer, as a server that greets at once would send it.
    /// </summary>
    public static async Task<NetworkStream> AcceptRawWebSocket(TcpListener listener, byte[] afterUpgrade)
    {
        var socket = await listener.AcceptSocketAsync();
        var stream = new NetworkStream(socket, ownsSocket: true);
        await AnswerUpgrade(stream, afterUpgrade);
        return stream;
    }

    /// <summary>Reads the client's upgrade request from <paramref name="stream"/> and answers it with a 101, <paramref name="afterUpgrade"/> in the same write.</summary>
    public static async Task AnswerUpgrade(Stream stream, byte[] afterUpgrade)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1) request.Append((char)one[0]);
        var key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        byte[] answer = [.. Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"), .. afterUpgrade];
        await stream.WriteAsync(answer);
    }

    /// <summary>
    /// A client connected to a one-connection peer of the test's own on loopback: a raw socket for "tcp", a
    /// WebSocket (the runtime's server-side framing) for "ws". The caller disposes the peer.
    /// </summary>
    public (NetClient client, Socket? tcpPeer, WebSocket? wsPeer) ConnectToOwnPeer(string transport)
    {
        var client = CreateClient();
        var (listener, port) = Listen();
        client.Connect(transport == "ws" ? "ws://127.0.0.1" : "127.0.0.1", port);
        var tcpPeer = transport == "tcp" ? listener.AcceptSocket() : null;
        var wsPeer = transport == "ws" ? Block(AcceptWebSocket(listener)) : null;
        listener.Stop();
        Pump(() => Events.Contains("ConnectComplete:0"), "connection");
        return (client, tcpPeer, wsPeer);
    }

    // The test thread is the client's main thread, so a peer's awaits are waited for here, off the test body.
    public static T Block<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static void Block(Task task) => task.GetAwaiter().GetResult();

    public override void Dispose()
    {
        foreach (var c in Service.netClients) c.Disconnect();
        base.Dispose();
    }
}
