/*
 * Lets tests talk to the game servers at packet level over either transport. ConnectAsync picks
 * TCP or WebSocket, the static helpers build packet bytes, and the send methods write them.
 * Received bytes from both transports go into one buffer, from which ReceiveAsync cuts whole
 * packets; ExpectAsync and EndsAsync are loops over it. That buffer and its two positions are
 * unguarded shared state, so only one receive may run at a time.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace DevBackend.Tests.Fixtures;

/// <summary>
/// A bare client of the framed game servers, over TCP or WebSocket, written from docs/game-servers.md: it sends
/// packets (two-byte length, operation byte, body) and reads reply packets one at a time, with a time limit.
/// </summary>
public sealed class GameSocket : IAsyncDisposable
{
    private readonly Socket? _tcp;
    private readonly ClientWebSocket? _ws;
    /// <summary>
    /// Unread bytes occupy _count positions from _start. The largest packet is 2 + 65535 = 65537
    /// bytes, so a partial packet always leaves room for the next read.
    /// </summary>
    private readonly byte[] _pending = new byte[1 << 20];
    private int _start;
    private int _count;

    /// <summary>
    /// Exactly one argument is non-null, and the other members choose the transport by testing
    /// _tcp.
    /// </summary>
    private GameSocket(Socket? tcp, ClientWebSocket? ws)
    {
        _tcp = tcp;
        _ws = ws;
    }

    public Socket Tcp => _tcp ?? throw new InvalidOperationException("not a TCP client");

    public ClientWebSocket Web => _ws ?? throw new InvalidOperationException("not a WebSocket client");

    public static async Task<GameSocket> ConnectAsync(TestBackend backend, bool webSocket)
    {
        if (webSocket)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(backend.Address("ws") + "/"), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
            return new GameSocket(null, ws);
        }
        // NoDelay sends small packets at once instead of holding them back to be merged.
        var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", backend.Port("tcp")).WaitAsync(TimeSpan.FromSeconds(10));
        return new GameSocket(tcp, null);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, and is a single byte, so the text must encode
    /// to at most 255 bytes.
    /// </summary>
    public static byte[] Text(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)b.Length, .. b];
    }

    /// <summary>
    /// The big-endian length covers the operation byte and the parts, but not itself. Join("a",
    /// "b") has the five-byte body 10 01 61 01 62 and so starts with 00 05.
    /// </summary>
    public static byte[] Packet(byte op, params byte[][] parts)
    {
        byte[] body = [op, .. parts.SelectMany(p => p)];
        return [(byte)(body.Length >> 8), (byte)body.Length, .. body];
    }

    public static byte[] Join(string room, string name) => Packet(0x10, Text(room), Text(name));

    public Task SendAsync(byte op, params byte[][] parts) => SendRawAsync(Packet(op, parts));

    /// <summary>
    /// Sends the bytes as given, without checking or framing, so a caller can send half a packet or
    /// several at once. Over WebSocket each call is one complete binary message.
    /// </summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        if (_tcp != null) await _tcp.SendAsync(bytes, SocketFlags.None).WaitAsync(TimeSpan.FromSeconds(10));
        else await _ws!.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>The next reply packet's payload (operation byte first); null when the server ended the stream.</summary>
    public async Task<byte[]?> ReceiveAsync(int seconds = 10)
    {
        // One limit covers all the reads needed for a packet; when it runs out,
        // OperationCanceledException reaches the caller.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            // A read may bring part of a packet or several. With 00 02 10 41 00 01 pending, this
            // returns 10 41 and keeps 00 01 until its body arrives.
            if (_count >= 2)
            {
                var length = (_pending[_start] << 8) | _pending[_start + 1];
                if (_count >= 2 + length)
                {
                    var payload = _pending.AsSpan(_start + 2, length).ToArray();
                    _start += 2 + length;
                    _count -= 2 + length;
                    return payload;
                }
            }
            // Moves the unread rest to the front. The read below appends at _count, which is the
            // end of the data only while _start is 0.
            if (_start > 0)
            {
                _pending.AsSpan(_start, _count).CopyTo(_pending);
                _start = 0;
            }
            var n = await ReadSomeAsync(_pending.AsMemory(_count), limit.Token);
            // Bytes of an unfinished packet are dropped when the stream ends.
            if (n == 0) return null;
            _count += n;
        }
    }

    /// <summary>The payload of the next reply whose operation byte is <paramref name="op"/>, skipping others.</summary>
    public async Task<byte[]> ExpectAsync(byte op)
    {
        while (true)
        {
            // Each skipped packet starts a new ten-second limit, so the limit applies to the gap
            // between packets and not to the whole wait.
            var p = await ReceiveAsync() ?? throw new Xunit.Sdk.XunitException($"stream ended while waiting for 0x{op:X2}");
            if (p[0] == op) return p;
        }
    }

    /// <summary>True when the server ends the connection within the time, after any replies still on the way.</summary>
    public async Task<bool> EndsAsync(int seconds = 10)
    {
        // Replies are read and discarded, each restarting the limit. Silence until the limit gives
        // false, while a reset connection counts as ended just like an orderly close.
        try
        {
            while (await ReceiveAsync(seconds) != null)
            {
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception e) when (e is SocketException or WebSocketException or IOException)
        {
            return true;
        }
    }

    private async Task<int> ReadSomeAsync(Memory<byte> into, CancellationToken token)
    {
        if (_tcp != null) return await _tcp.ReceiveAsync(into, token);
        var result = await _ws!.ReceiveAsync(into, token);
        // Maps a close message to 0, the value TCP gives at end of stream, so ReceiveAsync needs a
        // single check. Message boundaries are otherwise ignored.
        return result.MessageType == WebSocketMessageType.Close ? 0 : result.Count;
    }

    public async ValueTask DisposeAsync()
    {
        _tcp?.Dispose();
        if (_ws != null)
        {
            // Drops the connection without a close handshake, so disposal does not wait for the
            // server.
            _ws.Abort();
            _ws.Dispose();
        }
        await Task.CompletedTask;
    }
}
