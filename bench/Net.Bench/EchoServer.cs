using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Net.Bench;

/// <summary>
/// The echo peer, run in a child process so that its allocations and collections stay out of the client's counts.
/// TCP: every byte read is written back as it came (the two-byte frames pass through whole). WebSocket: every
/// binary message is sent back as one message; the answers to the messages already buffered are gathered and
/// written together once the input runs dry (the client's own write batching, so that the peer spends on each
/// message what the TCP peer spends on each read). Both on 127.0.0.1, ports chosen by the system; the process prints
/// "tcp PORT" and "ws PORT" and ends when its standard input closes.
/// </summary>
public static class EchoServer
{
    private const string Accept = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public static int Run()
    {
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start(1024);
        var ws = new TcpListener(IPAddress.Loopback, 0);
        ws.Start(1024);
        _ = AcceptLoop(tcp, EchoTcp);
        _ = AcceptLoop(ws, EchoWebSocket);
        Console.WriteLine("tcp " + ((IPEndPoint)tcp.LocalEndpoint).Port);
        Console.WriteLine("ws " + ((IPEndPoint)ws.LocalEndpoint).Port);
        Console.Out.Flush();
        // The parent closes our input when it is done (or dies).
        while (Console.In.ReadLine() != null)
        {
        }
        tcp.Stop();
        ws.Stop();
        return 0;
    }

    private static async Task AcceptLoop(TcpListener listener, Func<Socket, Task> serve)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            socket.NoDelay = true;
            _ = Task.Run(() => serve(socket));
        }
    }

    private static async Task EchoTcp(Socket socket)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) break;
                var sent = 0;
                while (sent < n) sent += await socket.SendAsync(buffer.AsMemory(sent, n - sent), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }

    private static async Task EchoWebSocket(Socket socket)
    {
        var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            if (!await Handshake(stream).ConfigureAwait(false)) return;
            var batching = new AOT.GameLib.Network.WriteBatchingStream(stream) { Hold = true };
            using var web = WebSocket.CreateFromStream(batching, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var receive = web.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                // Nothing more is buffered: the answers gathered so far go out in one write while the next message comes.
                if (!receive.IsCompleted) await batching.WriteHeldAsync().ConfigureAwait(false);
                var result = await receive.ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await web.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    await batching.WriteHeldAsync().ConfigureAwait(false);
                    break;
                }
                await web.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, result.EndOfMessage, CancellationToken.None)
                    .ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            await stream.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Reads the upgrade request (the client sends nothing else before the answer) and answers 101.</summary>
    private static async Task<bool> Handshake(NetworkStream stream)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (request.Length > 8192 || await stream.ReadAsync(one).ConfigureAwait(false) == 0) return false;
            request.Append((char)one[0]);
        }
        string? key = null;
        foreach (var line in request.ToString().Split("\r\n"))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase)) key = line[(colon + 1)..].Trim();
        }
        if (key == null) return false;
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Accept)));
        var answer = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer)).ConfigureAwait(false);
        return true;
    }
}
