using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The client's reading of a server's frames: however the reads cut them, and every rule a server's frames must keep.</summary>
public sealed class WebSocketFramingTests
{
    /// <summary>A server frame (unmasked): first byte as given, the length in its shortest form unless told otherwise.</summary>
    private static byte[] Server(byte first, byte[] payload, int lengthForm = 0)
    {
        var length = payload.Length;
        var form = lengthForm != 0 ? lengthForm : length < 126 ? 7 : length <= ushort.MaxValue ? 16 : 64;
        byte[] header = form switch
        {
            7 => [first, (byte)length],
            16 => [first, 126, (byte)(length >> 8), (byte)length],
            _ => [first, 127, .. BitConverter.GetBytes((ulong)length).Reverse()],
        };
        return [.. header, .. payload];
    }

    private static byte[] Header64(byte first, ulong length) => [first, 127, .. BitConverter.GetBytes(length).Reverse()];

    private static byte[] Close(int code, params byte[] reason) => [(byte)(code >> 8), (byte)code, .. reason];

    /// <summary>What the reader made of a byte stream: the data bytes, and each control frame with the data count before it.</summary>
    private sealed record Transcript(byte[] Data, List<string> Events);

    /// <summary>Feeds the stream in reads of <paramref name="chunk"/> bytes, keeping the unconsumed tail in front, as the session does.</summary>
    private static Transcript Read(byte[] stream, int chunk)
    {
        var reader = new WebSocketFrameReader();
        var data = new List<byte>();
        var events = new List<string>();
        var buffer = new List<byte>();
        for (var at = 0; at < stream.Length;)
        {
            var take = Math.Min(chunk, stream.Length - at);
            buffer.AddRange(stream.AsSpan(at, take));
            at += take;
            var bytes = buffer.ToArray();
            var pos = 0;
            while (pos < bytes.Length)
            {
                var kind = reader.Next(bytes.AsSpan(pos), out var consumed, out var start, out var length);
                var payload = bytes.AsSpan(pos + start, length).ToArray();
                pos += consumed;
                if (kind == WebSocketFrameReader.Kind.More) break;
                if (kind == WebSocketFrameReader.Kind.Data) data.AddRange(payload);
                else if (kind == WebSocketFrameReader.Kind.Close) events.Add($"close {reader.CloseCode} after {data.Count}");
                else if (kind == WebSocketFrameReader.Kind.Fault) events.Add($"fault {reader.CloseCode}: {reader.Fault}");
                else events.Add($"{kind.ToString().ToLowerInvariant()} '{Encoding.ASCII.GetString(payload)}' after {data.Count}");
                if (kind is WebSocketFrameReader.Kind.Close or WebSocketFrameReader.Kind.Fault) return new Transcript(data.ToArray(), events);
            }
            buffer.RemoveRange(0, pos);
        }
        return new Transcript(data.ToArray(), events);
    }

    private static readonly byte[] Long = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();

    /// <summary>
    /// A fragmented message with a ping between its fragments, fifty one-frame messages, a pong, a 64-bit length and a
    /// close: the same transcript whether it comes in one read or cut anywhere (one byte a read included).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(13)]
    [InlineData(4096)]
    [InlineData(int.MaxValue)]
    public void FramesAreCutTheSameHoweverTheReadsSplitThem(int chunk)
    {
        var middle = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        byte[] stream =
        [
            .. Server(0x02, "AB"u8.ToArray()),
            .. Server(0x89, "hi"u8.ToArray()),
            .. Server(0x00, middle),
            .. Server(0x80, "C"u8.ToArray()),
            .. Enumerable.Range(0, 50).SelectMany(i => Server(0x82, [(byte)i])),
            .. Server(0x8A, []),
            .. Server(0x82, []),
            .. Server(0x82, Long),
            .. Server(0x88, Close(1001, "away"u8.ToArray())),
        ];

        var transcript = Read(stream, chunk);

        byte[] data = [.. "AB"u8, .. middle, .. "C"u8, .. Enumerable.Range(0, 50).Select(i => (byte)i), .. Long];
        Assert.Equal(data, transcript.Data);
        Assert.Equal(["ping 'hi' after 2", $"pong '' after {data.Length - Long.Length}", $"close 1001 after {data.Length}"], transcript.Events);
    }

    public static TheoryData<string, byte[], int> Refused => new()
    {
        { "masked", [0x82, 0x81, 1, 2, 3, 4, 5], 1002 },
        { "reserved bit", Server(0xC2, [1]), 1002 },
        { "unknown opcode", Server(0x83, [1]), 1002 },
        { "unknown opcode", Server(0x8B, []), 1002 },
        { "text message", Server(0x81, "hi"u8.ToArray()), 1003 },
        { "continuation frame outside a message", Server(0x80, [1]), 1002 },
        { "new message inside a fragmented one", [.. Server(0x02, [1]), .. Server(0x82, [2])], 1002 },
        { "fragmented control frame", Server(0x09, []), 1002 },
        { "control frame longer than 125 bytes", Server(0x89, new byte[126]), 1002 },
        { "shortest form", Server(0x82, [1, 2, 3], lengthForm: 16), 1002 },
        { "shortest form", Server(0x82, new byte[200], lengthForm: 64), 1002 },
        { "top bit", Header64(0x82, 1UL << 63), 1002 },
        { "close frame of one byte", Server(0x88, [3]), 1002 },
        { "close code 1005", Server(0x88, Close(1005)), 1002 },
        { "close code 2000", Server(0x88, Close(2000)), 1002 },
        { "not UTF-8", Server(0x88, Close(1000, 0xC3, 0x28)), 1007 },
        { $"longer than {NetConstants.WS_MAX_MESSAGE_SIZE} bytes", Header64(0x82, NetConstants.WS_MAX_MESSAGE_SIZE + 1UL), 1009 },
    };

    /// <summary>Each broken or refused frame ends the reading with the close code the client answers with; nothing after it is read.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void ABrokenOrRefusedFrameIsAFaultWithItsCloseCode(string fault, byte[] frame, int code)
    {
        var transcript = Read([.. frame, .. Server(0x82, [9])], int.MaxValue);

        var only = Assert.Single(transcript.Events);
        Assert.StartsWith($"fault {code}: ", only);
        Assert.Contains(fault, only);
        Assert.DoesNotContain((byte)9, transcript.Data);
    }

    /// <summary>Fragments adding up to exactly the limit are one message; a byte more is refused at the header that passes it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheMessageLimitCountsEveryFragment(int extra)
    {
        var first = new byte[65536];
        byte[] stream =
        [
            .. Server(0x02, first),
            .. Header64(0x80, (ulong)(NetConstants.WS_MAX_MESSAGE_SIZE - first.Length + extra)),
        ];
        var reader = new WebSocketFrameReader();
        Assert.Equal(WebSocketFrameReader.Kind.Data, reader.Next(stream, out var consumed, out _, out var length));
        Assert.Equal(first.Length, length);
        var kind = reader.Next(stream.AsSpan(consumed), out _, out _, out _);
        Assert.Equal(extra == 0 ? WebSocketFrameReader.Kind.Data : WebSocketFrameReader.Kind.Fault, kind);
        if (extra == 1) Assert.Equal((1009, "a message longer than 1048576 bytes"), (reader.CloseCode, reader.Fault));
    }

    /// <summary>A client frame read by the test's peer: its opcode and unmasked payload (client frames must be masked).</summary>
    private static (int Opcode, byte[] Payload) ReadClientFrame(NetworkStream peer)
    {
        var head = new byte[2];
        peer.ReadExactly(head);
        Assert.True((head[1] & 0x80) != 0, "a client frame must be masked");
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var wide = new byte[2];
            peer.ReadExactly(wide);
            length = BinaryPrimitives.ReadUInt16BigEndian(wide);
        }
        else if (length == 127)
        {
            var wide = new byte[8];
            peer.ReadExactly(wide);
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(wide);
        }
        var key = new byte[4];
        peer.ReadExactly(key);
        var payload = new byte[length];
        peer.ReadExactly(payload);
        for (var i = 0; i < payload.Length; i++) payload[i] ^= key[i & 3];
        return (head[0] & 0x0F, payload);
    }

    private static (NetClient client, NetworkStream peer) ConnectToRawPeer(NetHarness net, byte[] afterUpgrade)
    {
        var client = net.CreateClient();
        var (listener, port) = NetHarness.Listen();
        client.Connect("ws://127.0.0.1", port);
        var peer = NetHarness.Block(NetHarness.AcceptRawWebSocket(listener, afterUpgrade));
        listener.Stop();
        peer.ReadTimeout = 10_000;
        net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");
        return (client, peer);
    }

    /// <summary>
    /// Frames sent in the same write as the upgrade's answer are not lost; a packet cut over fragments with a ping between
    /// them arrives whole, the ping is answered with its payload, and many messages of one write are all delivered.
    /// </summary>
    [Fact]
    public void FramesRightAfterTheUpgradeArriveAndAPingBetweenFragmentsIsAnswered()
    {
        using var net = new NetHarness();
        var packet = NetHarness.Echo("split over fragments");
        byte[] greeting =
        [
            .. Server(0x02, packet[..5]),
            .. Server(0x89, "are you there"u8.ToArray()),
            .. Server(0x80, packet[5..]),
            .. Enumerable.Range(0, 40).SelectMany(i => Server(0x82, NetHarness.Echo("m" + i))),
        ];
        var (_, stream) = ConnectToRawPeer(net, greeting);
        using var peer = stream;

        net.Pump(() => net.Packets.Count == 41, "the greeting's packets");
        Assert.Equal(["split over fragments", .. Enumerable.Range(0, 40).Select(i => "m" + i)], net.Packets.Select(NetHarness.Text));
        var (opcode, payload) = ReadClientFrame(peer);
        Assert.Equal(0xA, opcode);
        Assert.Equal("are you there"u8.ToArray(), payload);
    }

    /// <summary>Frames that trickle in three bytes a write, so reads end inside headers and control frames, are read whole.</summary>
    [Fact]
    public void FramesSplitAcrossManyReadsAreReadWhole()
    {
        using var net = new NetHarness();
        var (_, stream) = ConnectToRawPeer(net, []);
        using var peer = stream;
        peer.Socket.NoDelay = true;
        byte[] frames =
        [
            .. Server(0x02, NetHarness.Echo("sl")[..3]),
            .. Server(0x89, "ping"u8.ToArray()),
            .. Server(0x80, NetHarness.Echo("sl")[3..]),
            .. Server(0x82, NetHarness.Echo(new string('x', 200))),
        ];

        foreach (var piece in frames.Chunk(3))
        {
            peer.Write(piece);
            Thread.Sleep(1);
        }

        net.Pump(() => net.Packets.Count == 2, "both packets");
        Assert.Equal(["sl", new string('x', 200)], net.Packets.Select(NetHarness.Text));
        var (opcode, payload) = ReadClientFrame(peer);
        Assert.Equal((0xA, "ping"), (opcode, Encoding.ASCII.GetString(payload)));
    }

    public static TheoryData<string, byte[], int> Ends => new()
    {
        { "a masked frame", [0x82, 0x81, 1, 2, 3, 4, 5], 1002 },
        { "a text message", Server(0x81, "hi"u8.ToArray()), 1003 },
        { "an oversized message", Header64(0x82, NetConstants.WS_MAX_MESSAGE_SIZE + 1UL), 1009 },
        { "the server's close", Server(0x88, Close(1001)), 1001 },
    };

    /// <summary>
    /// A protocol error is answered with a closing frame of its code, a server's close with its own code; then the
    /// client drops the connection and reports the loss. A packet in the same read before the end is delivered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void TheClientClosesWithTheCodeTheEndCallsFor(string what, byte[] end, int code)
    {
        using var net = new NetHarness();
        var (_, stream) = ConnectToRawPeer(net, []);
        using var peer = stream;

        peer.Write([.. Server(0x82, NetHarness.Echo("before")), .. end]);

        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the loss after " + what);
        var (opcode, payload) = ReadClientFrame(peer);
        Assert.Equal(0x8, opcode);
        Assert.Equal(code, BinaryPrimitives.ReadUInt16BigEndian(payload));
        Assert.Equal(0, peer.Read(new byte[16]));
        Assert.Equal(["before"], net.Packets.Select(NetHarness.Text));
        Assert.Equal(code != 1001, net.Logged("websocket protocol error"));
    }
}
