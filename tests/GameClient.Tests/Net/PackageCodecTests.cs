/*
 * Tests SimpleNetPackageManager, which writes and reads packages with a numeric id through a
 * CircularBuffer. On the wire the key comes once, followed by packages made of a two-byte marker,
 * a four-byte length, a two-byte id and the body. The first tests work on buffers alone and pin
 * down the bytes, the refusals and the error texts. The last two connect to the server's codec
 * port: received bytes go from the client's packet callback into the input ring, and Decode takes
 * packages from there.
 */
using System.Text;
using System.Text.Json.Nodes;
using AOT.GameLib.Network;
using GameCommon;

namespace GameClient.Tests.Net;

/// <summary>The message-id codec, alone and against the backend's codec echo with the shared key.</summary>
public sealed class PackageCodecTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public PackageCodecTests(GameServerFixture server) => _server = server;

    private static readonly byte[] Key = Encoding.UTF8.GetBytes("ElevenBytes");

    [Fact]
    public void EncodedPackagesDecodeInOrderAcrossPartialInput()
    {
        var codec = new SimpleNetPackageManager(Key);
        var wire = new CircularBuffer(17);
        codec.WriteKey(wire);
        Assert.True(codec.Encode(new SimpleNetPackage { MsgID = 7, BodyBytes = [1, 2, 3] }, wire, 100, null));
        Assert.True(codec.Encode(new SimpleNetPackage { MsgID = 0xBEEF, BodyBytes = [] }, wire, 100, null));
        // Size is 30 here: 11 key bytes, 11 for the first package and 8 for the empty one.
        var bytes = new byte[wire.Size];
        wire.Read(bytes, bytes.Length);
        // The length field counts the id as well as the body: 2 + 3 = 5.
        Assert.Equal(new byte[] { 0x05, 0x22, 0, 0, 0, 5, 0, 7, 1, 2, 3 }, bytes[11..22]);

        var decoder = new SimpleNetPackageManager(Key);
        var input = new CircularBuffer(17);
        var output = new List<SimpleNetPackage>();
        // Feeding one byte at a time makes Decode stop at each possible point inside the key,
        // header and body; it must keep its place and report no error.
        foreach (var b in bytes)
        {
            input.Write([b]);
            decoder.Decode(input, output, 100, e => Assert.Fail(e));
        }
        Assert.Equal(new ushort[] { 7, 0xBEEF }, output.Select(p => p.MsgID));
        Assert.Equal(new byte[] { 1, 2, 3 }, output[0].BodyBytes);
        Assert.Equal(0, input.Size);
    }

    /// <summary>
    /// The cases run with a limit of 10, so 11 body bytes are one too many. A null body is refused,
    /// whereas an empty one is valid, as the test above shows.
    /// </summary>
    public static TheoryData<object?, string> Refused => new()
    {
        { null, "The encode package object is null" },
        { "text", "The encode package object is invalid : System.String" },
        { new SimpleNetPackage { MsgID = 3 }, "The encode package BodyBytes field is null : 3" },
        { new SimpleNetPackage { MsgID = 4, BodyBytes = new byte[11] }, "The encode package 4 body size is larger than 10" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void EncodingRefusesBadPackagesThroughTheErrorCallback(object? package, string message)
    {
        var wire = new CircularBuffer(10);
        var errors = new List<string>();
        Assert.False(new SimpleNetPackageManager(Key).Encode(package, wire, 10, errors.Add));
        Assert.Equal([message], errors);
        // A refused package must leave no partial header behind, or the next one would be misread.
        Assert.Equal(0, wire.Size);
    }

    [Fact]
    public void NativeOrderIsASettingOfTheRing()
    {
        var wire = new CircularBuffer(8) { UseNativeByteOrder = true };
        // The id 0x0102 has two different bytes, so a swapped order shows. The setting affects the
        // marker and the length too.
        new SimpleNetPackageManager(Key).Encode(new SimpleNetPackage { MsgID = 0x0102, BodyBytes = [] }, wire, 10, null);
        var bytes = new byte[8];
        wire.Read(bytes, 8);
        byte[] expected = BitConverter.IsLittleEndian ? [0x22, 0x05, 2, 0, 0, 0, 0x02, 0x01] : [0x05, 0x22, 0, 0, 0, 2, 0x01, 0x02];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void ADeclaredBodyBeyondTheLimitIsReportedWithoutWaitingForIt()
    {
        var decoder = new SimpleNetPackageManager(Key);
        var input = new CircularBuffer(10);
        input.Write(Key);
        // The header declares 0x7F000000 bytes and no body follows. Decode must judge the length
        // once the id, 9, is known, instead of waiting for more input.
        input.Write([0x05, 0x22, 0x7F, 0, 0, 0, 0, 9]);
        var errors = new List<string>();
        decoder.Decode(input, new List<SimpleNetPackage>(), 1000, errors.Add);
        Assert.Equal(["The decode package 9 body size is larger than 1000 !"], errors);
    }

    [Fact]
    public void RoundTripWithTheServerUsingTheSharedKey()
    {
        using var net = new NetHarness();
        GameConfig.SetConfigForTests(new JsonObject { ["NetPackageKey"] = Encoding.UTF8.GetString(_server.Module.Settings.NetPackageKey) });
        var codec = SimpleNetPackageManager.FromConfig();
        Assert.Equal(11, codec.KeyLength);
        var input = new CircularBuffer(17);
        var received = new List<SimpleNetPackage>();
        // The codec frames the stream itself: the transport hands over every byte as it comes.
        var client = net.Service.CreateClient((e, c) => net.Events.Add(e + ":" + c), p =>
        {
            // The resolver below takes whatever has arrived as one packet, so a call may bring
            // part of a package or several; the ring holds the rest until it is complete.
            input.Write(p);
            codec.Decode(input, received, 65536, e => Assert.Fail(e));
        }, seg => new NetPackInfo { packet_size = seg.Count, content = new MemoryStream(seg.ToArray()) });
        net.Connect(client, "127.0.0.1", _server.CodecPort);

        var wire = new CircularBuffer(17);
        codec.WriteKey(wire);
        codec.Encode(new SimpleNetPackage { MsgID = 1, BodyBytes = Encoding.UTF8.GetBytes("first") }, wire, 65536, null);
        codec.Encode(new SimpleNetPackage { MsgID = 2, BodyBytes = new byte[40000] }, wire, 65536, null);
        var bytes = new byte[wire.Size];
        wire.Read(bytes, bytes.Length);
        client.Send(new MemoryStream(bytes));

        net.Pump(() => received.Count == 2, "two echoed packages");
        Assert.Equal("first", Encoding.UTF8.GetString(received[0].BodyBytes!));
        Assert.Equal(40000, received[1].BodyBytes!.Length);
    }

    [Fact]
    public void APeerWithAnotherKeyIsRefusedOnBothSides()
    {
        using var net = new NetHarness();
        var codec = new SimpleNetPackageManager(Encoding.UTF8.GetBytes("WrongKey123"));
        var input = new CircularBuffer(17);
        var client = net.Service.CreateClient((e, c) => net.Events.Add(e + ":" + c), p =>
        {
            input.Write(p);
            codec.Decode(input, new List<SimpleNetPackage>(), 65536, null);
        }, seg => new NetPackInfo { packet_size = seg.Count, content = new MemoryStream(seg.ToArray()) });
        net.Connect(client, "127.0.0.1", _server.CodecPort);

        client.Send(new MemoryStream(Encoding.UTF8.GetBytes("WrongKey123")));
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the server closing");
        // Decode was given no error callback, so the refusal is looked for in the log.
        Assert.True(net.Logged("----------invalid key byte "));
    }
}
