using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Net.Bench;

/// <summary>
/// The echo peer, run in a child process so that its allocations and collections stay out of the client's counts.
/// TCP: every byte read is written back as it came (the two-byte frames pass through whole). WebSocket: the frames
/// of each read are answered in one write, every binary message back as one message (a server that reads its
/// clients in large reads, as the TCP peer does, so that the peer spends on each read what the TCP peer spends).
/// Both on 127.0.0.1, ports chosen by the system; the process prints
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
        using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            if (!await Handshake(stream).ConfigureAwait(false)) return;
            var input = new byte[160 * 1024];
            var output = new byte[160 * 1024];
            var filled = 0;
            while (true)
            {
                var n = await stream.ReadAsync(input.AsMemory(filled)).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                var (used, written, closed) = Answer(input.AsSpan(0, filled), output);
                input.AsSpan(used, filled - used).CopyTo(input);
                filled -= used;
                if (written > 0) await stream.WriteAsync(output.AsMemory(0, written)).ConfigureAwait(false);
                if (closed) break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// The answers to every whole frame of one read, as a server that reads in large reads writes them: each data
    /// frame back unmasked with its own opcode and end-of-message bit (so every message comes back as one message),
    /// a ping answered, a close echoed. Returns the input used, the answer's size and whether the client closed.
    /// </summary>
    private static (int Used, int Written, bool Closed) Answer(ReadOnlySpan<byte> input, byte[] output)
    {
        int pos = 0, at = 0;
        while (input.Length - pos >= 6)
        {
            var len7 = input[pos + 1] & 0x7F;
            var header = len7 == 126 ? 8 : len7 == 127 ? 14 : 6;
            if (input.Length - pos < header) break;
            var length = len7 == 126 ? BinaryPrimitives.ReadUInt16BigEndian(input[(pos + 2)..]) : len7 == 127 ? (int)BinaryPrimitives.ReadUInt64BigEndian(input[(pos + 2)..]) : len7;
            if (input.Length - pos < header + length || output.Length - at < length + 10) break;
            var opcode = input[pos] & 0x0F;
            var key = input.Slice(pos + header - 4, 4);
            var payload = input.Slice(pos + header, length);
            var reply = opcode == 0x9 ? 0xA : opcode;
            output[at++] = (byte)((input[pos] & 0x80) | reply);
            if (length < 126) output[at++] = (byte)length;
            else if (length <= ushort.MaxValue)
            {
                output[at++] = 126;
                BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(at), (ushort)length);
                at += 2;
            }
            else
            {
                output[at++] = 127;
                BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(at), (ulong)length);
                at += 8;
            }
            for (var i = 0; i < length; i++) output[at + i] = (byte)(payload[i] ^ key[i & 3]);
            at += length;
            pos += header + length;
            if (opcode == 0x8) return (pos, at, true);
        }
        return (pos, at, false);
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
