/*
 * Speaks the WebSocket protocol to the backend's game-server endpoint over a bare TCP socket, so
 * that malformed frames can be sent and the server's exact answer seen. OpenAsync connects and
 * upgrades through HandshakeAsync, Frame and Close build the bytes to send, and ReadFrameAsync
 * takes the server's frames apart, with null for the end of the stream. The reads on a connection
 * must follow the order in which the server writes: the handshake head first, then the frames,
 * then the end.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using DevBackend.GameServers;
using DevBackend.Tests.Fixtures;

namespace DevBackend.Tests.GameServers;

/// <summary>The WebSocket endpoint against raw frames: every end is a Close with the right code, sent before the TCP close.</summary>
public sealed class WebSocketProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and awaits InitializeAsync before
    /// it, so a case never sees connections that an earlier one left on the backend, and the field
    /// is set by the time Port is read.
    /// </summary>
    private TestBackend? _backend;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync("""{ "gameServers": {} }""", [new GameServersModule()]);

    public async Task DisposeAsync() => await _backend!.DisposeAsync();

    private int Port => _backend!.Port("ws");

    /// <summary>A frame from the client: first byte as given, masked unless told otherwise.</summary>
    private static byte[] Frame(byte first, byte[] payload, bool masked = true)
    {
        // The first byte holds the final-fragment flag (0x80), three reserved bits (0x70) and the
        // opcode (0x0F): 0x82 is a whole binary message, 0x02 the first fragment of one, and 0xC2
        // a whole one with a reserved bit set.
        var header = new List<byte> { first };
        var maskBit = masked ? (byte)0x80 : (byte)0;
        // Lengths up to 125 fit in the second byte; from 126 on, that byte says 126 and two
        // big-endian bytes follow. A masked ping of 126 bytes starts 89 FE 00 7E. The 64-bit form
        // is not built, so a payload must stay within 65535 bytes.
        if (payload.Length < 126) header.Add((byte)(maskBit | payload.Length));
        else header.AddRange([(byte)(maskBit | 126), (byte)(payload.Length >> 8), (byte)payload.Length]);
        if (!masked) return [.. header, .. payload];
        byte[] key = [0x12, 0x34, 0x56, 0x78];
        // The key repeats over four bytes. For Frame(0x82, [0, 1, 1]) the payload goes out as 12
        // 35 57, and the whole frame is 82 83 12 34 56 78 12 35 57.
        return [.. header, .. key, .. payload.Select((b, i) => (byte)(b ^ key[i & 3]))];
    }

    /// <summary>
    /// A Close payload starts with its code in big-endian order, so 1000 becomes 03 E8; the
    /// reason's bytes follow directly.
    /// </summary>
    private static byte[] Close(int code, byte[] reason) => [(byte)(code >> 8), (byte)code, .. reason];

    /// <summary>
    /// 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xC3, 0x28];

    /// <summary>What the client sends, the code and reason (null: any) of the server's Close, and whether the client
    /// still owes its own Close (the server started the handshake).</summary>
    public static TheoryData<string, byte[], int, string?, bool> Cases => new()
    {
        { "unmasked frame", Frame(0x82, [0, 1, 1], masked: false), 1002, null, true },
        { "reserved bit", Frame(0xC2, [0, 1, 1]), 1002, null, true },
        { "unknown opcode", Frame(0x83, [1]), 1002, null, true },
        { "new message inside a fragmented one", [.. Frame(0x02, [0, 2]), .. Frame(0x82, [0, 1, 1])], 1002, null, true },
        { "continuation without a message", Frame(0x80, [0, 1, 1]), 1002, null, true },
        { "fragmented ping", Frame(0x09, [1]), 1002, null, true },
        { "control frame over 125 bytes", Frame(0x89, new byte[126]), 1002, null, true },
        { "close of one byte", Frame(0x88, [3]), 1002, null, false },
        { "close code not for the wire", Frame(0x88, Close(1005, [])), 1002, null, false },
        { "text, valid UTF-8", Frame(0x81, Encoding.UTF8.GetBytes("hi")), 1003, null, true },
        { "text, not UTF-8", Frame(0x81, NotUtf8), 1003, null, true },
        { "close reason not UTF-8", Frame(0x88, Close(1000, NotUtf8)), 1007, null, false },
        { "malformed game packet", Frame(0x82, [0, 1, 0x7F, 9, 9]), 1007, "malformed packet", true },
        { "going away", Frame(0x88, Close(1001, [])), 1001, "", false },
        { "normal with a reason", Frame(0x88, Close(1000, Encoding.UTF8.GetBytes("bye"))), 1000, "", false },
        { "application code", Frame(0x88, Close(4000, Encoding.UTF8.GetBytes("later"))), 4000, "", false },
    };

    /// <summary>
    /// With answer set, the server has sent its Close on account of a bad frame and the client
    /// replies before the end is expected. Without it, the client's own frame was already a Close,
    /// so the server's Close completes the exchange and the stream must end with nothing more sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EveryEndIsACloseWithItsCodeBeforeTheTcpClose(string what, byte[] frames, int code, string? reason, bool answer)
    {
        using var client = await OpenAsync();
        await client.SendAsync(frames, SocketFlags.None);

        var (opcode, payload) = await ReadFrameAsync(client) ?? throw new Xunit.Sdk.XunitException(what + ": the connection ended without a Close");
        Assert.Equal(0x8, opcode);
        // This needs at least two payload bytes, which is why the Close without a code has a test
        // of its own.
        Assert.Equal(code, BinaryPrimitives.ReadUInt16BigEndian(payload));
        if (reason != null) Assert.Equal(reason, Encoding.UTF8.GetString(payload, 2, payload.Length - 2));
        // The client's answer; then the server ends the stream (a FIN, not a reset).
        if (answer) await client.SendAsync(Frame(0x88, Close(code, [])), SocketFlags.None);
        Assert.Null(await ReadFrameAsync(client));
    }

    [Fact]
    public async Task AnEmptyCloseIsAnsweredWithAnEmptyCloseAndAPingWithItsPong()
    {
        using var client = await OpenAsync();
        await client.SendAsync(Frame(0x89, [7, 8, 9]), SocketFlags.None);
        Assert.Equal((0xA, [7, 8, 9]), await ReadFrameAsync(client));
        await client.SendAsync(Frame(0x88, []), SocketFlags.None);
        // With no code in the request, the reply must have no payload at all, not even a 1000.
        Assert.Equal((0x8, []), await ReadFrameAsync(client));
        Assert.Null(await ReadFrameAsync(client));
    }

    /// <summary>
    /// The empty version line also makes HandshakeAsync leave out the Upgrade and Connection
    /// headers, so that row is a plain GET: it gets 400 and no version is advertised.
    /// </summary>
    public static TheoryData<string, int, string?> Upgrades => new()
    {
        { "Sec-WebSocket-Version: 8", 426, "13" },
        { "Sec-WebSocket-Version: 14", 426, "13" },
        { "", 400, null },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public async Task AnUnsupportedVersionIsAnswered426WithTheVersionSpoken(string versionHeader, int status, string? advertised)
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync("127.0.0.1", Port);
        var head = await HandshakeAsync(client, versionHeader);
        Assert.StartsWith($"HTTP/1.1 {status} ", head, StringComparison.Ordinal);
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Sec-WebSocket-Version:", StringComparison.OrdinalIgnoreCase));
        // A missing header gives null here, which is what the 400 row expects.
        Assert.Equal(advertised, line?.Split(':', 2)[1].Trim());
    }

    private async Task<Socket> OpenAsync()
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10000 };
        await client.ConnectAsync("127.0.0.1", Port);
        var head = await HandshakeAsync(client, "Sec-WebSocket-Version: 13");
        Assert.StartsWith("HTTP/1.1 101 ", head, StringComparison.Ordinal);
        return client;
    }

    /// <summary>Sends an upgrade request with the given version line and returns the response head.</summary>
    private static async Task<string> HandshakeAsync(Socket client, string versionHeader)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var version = versionHeader.Length > 0 ? versionHeader + "\r\n" : "";
        var upgrade = versionHeader.Length > 0 ? "Upgrade: websocket\r\nConnection: Upgrade\r\n" : "";
        await client.SendAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n{upgrade}Sec-WebSocket-Key: {key}\r\n{version}\r\n"), SocketFlags.None);
        var head = new StringBuilder();
        var one = new byte[1];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Reading one byte at a time stops exactly after the blank line; a larger read could
        // swallow the start of a frame that belongs to ReadFrameAsync. If the server closes early,
        // the part received so far is returned and the caller's assertion fails on it.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await client.ReceiveAsync(one, SocketFlags.None, limit.Token) == 1)
            head.Append((char)one[0]);
        return head.ToString();
    }

    /// <summary>The next server frame (unmasked, unfragmented), or null at the end of the stream; a reset fails the test.</summary>
    private static async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync(Socket client)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var header = new byte[4];
        // Only here may the stream end without failing the test; once the header is in, a missing
        // byte fails an assertion.
        if (!await ReadExactlyAsync(client, header.AsMemory(0, 2), limit.Token)) return null;
        // The mask 0xF0 covers the final-fragment flag and the three reserved bits, so 0x80 means
        // a whole frame with no extension bits.
        Assert.Equal(0x80, header[0] & 0xF0);
        Assert.Equal(0, header[1] & 0x80);
        var length = header[1] & 0x7F;
        if (length == 126)
        {
            Assert.True(await ReadExactlyAsync(client, header.AsMemory(2, 2), limit.Token));
            length = (header[2] << 8) | header[3];
        }
        var payload = new byte[length];
        Assert.True(await ReadExactlyAsync(client, payload, limit.Token));
        return (header[0] & 0x0F, payload);
    }

    private static async Task<bool> ReadExactlyAsync(Socket client, Memory<byte> into, CancellationToken token)
    {
        // TCP may deliver a frame in pieces, so the loop goes on until the buffer is full. An
        // empty buffer returns true without a receive, as an empty payload needs.
        for (var read = 0; read < into.Length;)
        {
            var n = await client.ReceiveAsync(into[read..], SocketFlags.None, token);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
