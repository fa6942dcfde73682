/*
 * Plays out room sessions against the game server with two clients at a time, each with its own
 * record of packets and events. Requests are sent as length-prefixed frames, and replies are found
 * by their first byte, the operation. Where the order matters, a test waits for the reply to one
 * request before the other client acts, because nothing else orders two connections. The tests
 * cover the normal course, requests refused with an error, and malformed frames that cost the
 * sender its connection.
 */
using System.Text;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The demo game's room service, with members on both transports.</summary>
public sealed class RoomServiceTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public RoomServiceTests(GameServerFixture server) => _server = server;

    /// <summary>
    /// The harness keeps a single pair of lists, which couldn't tell two clients apart, so each
    /// Member records for itself.
    /// </summary>
    private sealed class Member
    {
        public readonly List<byte[]> Received = new();
        public readonly List<string> Events = new();
        public NetClient Client = null!;

        /// <summary>
        /// The filter runs anew on each enumeration, so a Pump condition sees packets that arrived
        /// since the last check.
        /// </summary>
        public IEnumerable<byte[]> Of(byte op) => Received.Where(p => p[0] == op);
    }

    private static byte[] Text(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)b.Length, .. b];
    }

    private static MemoryStream Join(string room, string name) => NetHarness.Stream(NetHarness.Frame(0x10, [.. Text(room), .. Text(name)]));

    private static MemoryStream Op(byte op, byte[]? data = null) => NetHarness.Stream(NetHarness.Frame(op, data ?? []));

    /// <summary>Names in a member list: a count byte, then texts.</summary>
    private static List<string> Names(byte[] payload, int offset)
    {
        var names = new List<string>();
        var count = payload[offset++];
        for (var i = 0; i < count; i++)
        {
            var len = payload[offset];
            names.Add(Encoding.UTF8.GetString(payload, offset + 1, len));
            offset += 1 + len;
        }
        return names;
    }

    private Member Connect(NetHarness net, bool webSocket)
    {
        var m = new Member();
        m.Client = net.Service.CreateClient((e, c) => m.Events.Add(e + ":" + c), p => m.Received.Add(p.ToArray()), null,
            webSocket ? WebSocketConnector.Create : null);
        if (webSocket) m.Client.Connect(_server.WsHost, _server.WsPort);
        else m.Client.Connect(_server.TcpHost, _server.TcpPort);
        net.Pump(() => m.Events.Contains("ConnectComplete:0"), "connection");
        return m;
    }

    [Fact]
    public void Join_broadcast_member_list_and_leave()
    {
        using var net = new NetHarness();
        var ann = Connect(net, webSocket: false);
        var bob = Connect(net, webSocket: true);

        ann.Client.Send(Join("lobby", "ann"));
        net.Pump(() => ann.Of(0x90).Any(), "ann joined");
        // Ann's join has been confirmed by now, which fixes the order of the member lists as ann,
        // bob.
        bob.Client.Send(Join("lobby", "bob"));
        net.Pump(() => bob.Of(0x90).Any() && ann.Of(0x91).Any(), "bob joined and ann told");

        var joined = bob.Of(0x90).Single();
        // The reply holds the operation, the room as a length byte and text, and then the member
        // list. With "lobby" the length is 5, so the list starts at 2 + 5 = 7.
        Assert.Equal("lobby", Encoding.UTF8.GetString(joined, 2, joined[1]));
        Assert.Equal(["ann", "bob"], Names(joined, 2 + joined[1]));
        Assert.Equal("bob", Encoding.UTF8.GetString(ann.Of(0x91).Single(), 2, 3));

        bob.Client.Send(Op(0x12, Encoding.UTF8.GetBytes("hello")));
        net.Pump(() => ann.Of(0x93).Any(), "the broadcast");
        var said = ann.Of(0x93).Single();
        Assert.Equal("bob", Encoding.UTF8.GetString(said, 2, 3));
        // Operation, length byte and the three letters of "bob" take 5 bytes; the message is the
        // rest.
        Assert.Equal("hello", Encoding.UTF8.GetString(said, 5, said.Length - 5));

        ann.Client.Send(Op(0x13));
        net.Pump(() => ann.Of(0x94).Any(), "the member list");
        Assert.Equal(["ann", "bob"], Names(ann.Of(0x94).Single(), 1));

        bob.Client.Send(Op(0x11));
        net.Pump(() => bob.Of(0x95).Any() && ann.Of(0x92).Any(), "bob left");
        ann.Client.Send(Op(0x13));
        net.Pump(() => ann.Of(0x94).Count() == 2, "the second member list");
        Assert.Equal(["ann"], Names(ann.Of(0x94).Last(), 1));
        // The sender doesn't get its own broadcast back.
        Assert.Empty(bob.Of(0x93));
    }

    [Fact]
    public void Requests_out_of_turn_get_an_error_and_keep_the_connection()
    {
        using var net = new NetHarness();
        var a = Connect(net, webSocket: false);
        var b = Connect(net, webSocket: false);
        // Speaking before joining earns error 1, yet the join that follows on the same connection
        // succeeds; a taken name earns error 2.
        a.Client.Send(Op(0x12, [1, 2, 3]));
        a.Client.Send(Join("dup", "same"));
        net.Pump(() => a.Of(0x90).Any(), "the first join");
        b.Client.Send(Join("dup", "same"));
        net.Pump(() => a.Of(0xEE).Any() && b.Of(0xEE).Any(), "the errors");

        Assert.Equal(1, a.Of(0xEE).Single()[1]);
        Assert.Equal(2, b.Of(0xEE).Single()[1]);
        Assert.DoesNotContain("DisconnectedComplete:0", a.Events.Concat(b.Events));
    }

    /// <summary>
    /// The payloads are an empty frame, an unknown operation, a room name that claims 5 bytes but
    /// has 1, an empty room name, and a leave request with a byte too many.
    /// </summary>
    [Theory]
    [InlineData(false, new byte[] { })]
    [InlineData(false, new byte[] { 0x7F })]
    [InlineData(false, new byte[] { 0x10, 5, (byte)'a' })]
    [InlineData(true, new byte[] { 0x10, 0, 1, (byte)'x' })]
    [InlineData(true, new byte[] { 0x11, 0 })]
    public void A_malformed_frame_closes_only_that_connection(bool webSocket, byte[] payload)
    {
        using var net = new NetHarness();
        var bad = Connect(net, webSocket);
        var good = Connect(net, webSocket: false);
        good.Client.Send(Join("calm", "good"));
        net.Pump(() => good.Of(0x90).Any(), "the first join");
        bad.Client.Send(Join("calm", "bad"));
        net.Pump(() => good.Of(0x91).Any(), "both in the room");

        // Built by hand because NetHarness.Frame adds an operation byte, so it can't produce the
        // empty payload.
        byte[] frame = [(byte)(payload.Length >> 8), (byte)payload.Length, .. payload];
        bad.Client.Send(new MemoryStream(frame));
        net.Pump(() => bad.Events.Contains("DisconnectedComplete:0") && good.Of(0x92).Any(), "the bad client dropped and its leave told");

        good.Client.Send(NetHarness.Stream(NetHarness.Echo("still here")));
        net.Pump(() => good.Of(0x01).Any(), "the good client's echo");
        Assert.DoesNotContain("DisconnectedComplete:0", good.Events);
    }
}
