/*
 * Drives the room service of a running backend through real client connections and checks the
 * frames that come back. xUnit creates a new class instance for each test, so InitializeAsync
 * gives each one a fresh backend and rooms don't carry over. The tests send a frame with an
 * opcode, then await the reply or the notice another member gets; those awaits also fix the order
 * in which clients act. Member lists and join replies are decoded by Names and Joined, which both
 * rest on TextAt.
 */
using System.Text;
using DevBackend.GameServers;
using DevBackend.Tests.Fixtures;

namespace DevBackend.Tests.GameServers;

/// <summary>The demo game's room service, with members on both transports.</summary>
public sealed class RoomServiceTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(modules: [new GameServersModule()]);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private Task<GameSocket> Connect(bool webSocket = false) => GameSocket.ConnectAsync(_backend, webSocket);

    /// <summary>
    /// Reads one length byte, then that many UTF-8 bytes, and moves the offset past both so calls
    /// can be chained. With 3, 'a', 'n', 'n' at offset 1 it returns "ann" and leaves the offset at
    /// 5.
    /// </summary>
    private static string TextAt(byte[] payload, ref int offset)
    {
        var len = payload[offset];
        var text = Encoding.UTF8.GetString(payload, offset + 1, len);
        offset += 1 + len;
        return text;
    }

    /// <summary>Names in a member list: a count byte, then texts.</summary>
    private static List<string> Names(byte[] payload, int offset)
    {
        var names = new List<string>();
        // The increment leaves the offset on the length byte of the first text. The offset is a
        // copy here, so the caller's own does not move.
        var count = payload[offset++];
        for (var i = 0; i < count; i++) names.Add(TextAt(payload, ref offset));
        return names;
    }

    /// <summary>A JOINED payload as "room: member, member".</summary>
    private static string Joined(byte[] payload)
    {
        // Byte 0 is the opcode. After the room name is read, the offset stands on the count byte
        // that Names expects.
        var offset = 1;
        var room = TextAt(payload, ref offset);
        return room + ": " + string.Join(", ", Names(payload, offset));
    }

    [Fact]
    public async Task JoinBroadcastMemberListAndLeave()
    {
        await using var ann = await Connect();
        await using var bob = await Connect(webSocket: true);

        // Ann's join is confirmed before bob sends his, which fixes the order "ann, bob" and makes
        // ann the one who is told of an arrival.
        await ann.SendRawAsync(GameSocket.Join("lobby", "ann"));
        await ann.ExpectAsync(0x90);
        await bob.SendRawAsync(GameSocket.Join("lobby", "bob"));
        Assert.Equal("lobby: ann, bob", Joined(await bob.ExpectAsync(0x90)));
        // The payload is an opcode, a length byte and the name, so skipping two bytes leaves the
        // name alone.
        Assert.Equal("bob", Encoding.UTF8.GetString((await ann.ExpectAsync(0x91))[2..]));

        await bob.SendAsync(0x12, Encoding.UTF8.GetBytes("hello"));
        var said = await ann.ExpectAsync(0x93);
        // The sender's name has a length byte but the message has none: it runs from where TextAt
        // stops to the end of the payload.
        var offset = 1;
        Assert.Equal("bob", TextAt(said, ref offset));
        Assert.Equal("hello", Encoding.UTF8.GetString(said[offset..]));

        await ann.SendAsync(0x13);
        Assert.Equal(["ann", "bob"], Names(await ann.ExpectAsync(0x94), 1));

        await bob.SendAsync(0x11);
        Assert.Equal([0x95], await bob.ExpectAsync(0x95));
        Assert.Equal("bob", Encoding.UTF8.GetString((await ann.ExpectAsync(0x92))[2..]));
        await ann.SendAsync(0x13);
        Assert.Equal(["ann"], Names(await ann.ExpectAsync(0x94), 1));
    }

    [Fact]
    public async Task RequestsOutOfTurnGetAnErrorAndKeepTheConnection()
    {
        await using var a = await Connect();
        await using var b = await Connect();
        // Client a has joined no room yet, so speaking is refused. Byte 1 of an 0xEE frame is the
        // error code: 1 here, and 2 below for a name already taken in the room.
        await a.SendAsync(0x12, [1, 2, 3]);
        Assert.Equal(1, (await a.ExpectAsync(0xEE))[1]);
        await a.SendRawAsync(GameSocket.Join("dup", "same"));
        await a.ExpectAsync(0x90);
        await b.SendRawAsync(GameSocket.Join("dup", "same"));
        Assert.Equal(2, (await b.ExpectAsync(0xEE))[1]);

        // The echo shows that b's connection survived the refused join.
        await b.SendAsync(0x01, [7]);
        Assert.Equal([0x01, 7], await b.ExpectAsync(0x01));
    }

    [Fact]
    public async Task ARefusedJoinKeepsTheSenderInItsRoomAndAMoveSaysLeftFirst()
    {
        await using var ann = await Connect();
        await using var bob = await Connect(webSocket: true);
        await using var cat = await Connect();
        await ann.SendRawAsync(GameSocket.Join("red", "ann"));
        await ann.ExpectAsync(0x90);
        await bob.SendRawAsync(GameSocket.Join("blue", "bob"));
        await bob.ExpectAsync(0x90);
        await cat.SendRawAsync(GameSocket.Join("red", "cat"));
        await cat.ExpectAsync(0x90);
        await ann.ExpectAsync(0x91);

        // Bob asks for "red" under a taken name: refused, and he is still in "blue".
        await bob.SendRawAsync(GameSocket.Join("red", "ann"));
        Assert.Equal(2, (await bob.ExpectAsync(0xEE))[1]);
        // The member list proves that the refusal came before any leaving: bob is still listed in
        // "blue", not roomless.
        await bob.SendAsync(0x13);
        Assert.Equal(["bob"], Names(await bob.ExpectAsync(0x94), 1));

        // Cat moves to "blue": LEFT, then JOINED to her; "red" is told she left, "blue" that she came.
        await cat.SendRawAsync(GameSocket.Join("blue", "cat"));
        // ReceiveAsync takes the next frame whatever it is, so these two lines also check that the
        // leave confirmation precedes the join reply.
        Assert.Equal(0x95, (await cat.ReceiveAsync())![0]);
        Assert.Equal("blue: bob, cat", Joined((await cat.ReceiveAsync())!));
        Assert.Equal("cat", Encoding.UTF8.GetString((await ann.ExpectAsync(0x92))[2..]));
        Assert.Equal("cat", Encoding.UTF8.GetString((await bob.ExpectAsync(0x91))[2..]));
        await ann.SendAsync(0x13);
        Assert.Equal(["ann"], Names(await ann.ExpectAsync(0x94), 1));
    }

    /// <summary>
    /// The cases are an empty payload, the opcode 0x7F, a text that claims five bytes but has one,
    /// an empty first text, and a leave request with a stray extra byte.
    /// </summary>
    [Theory]
    [InlineData(false, new byte[] { })]
    [InlineData(false, new byte[] { 0x7F })]
    [InlineData(false, new byte[] { 0x10, 5, (byte)'a' })]
    [InlineData(true, new byte[] { 0x10, 0, 1, (byte)'x' })]
    [InlineData(true, new byte[] { 0x11, 0 })]
    public async Task AMalformedFrameClosesOnlyThatConnection(bool webSocket, byte[] payload)
    {
        await using var good = await Connect();
        await using var bad = await Connect(webSocket);
        await good.SendRawAsync(GameSocket.Join("calm", "good"));
        await good.ExpectAsync(0x90);
        await bad.SendRawAsync(GameSocket.Join("calm", "bad"));
        await bad.ExpectAsync(0x90);
        await good.ExpectAsync(0x91);

        // The frame header is the payload length in two bytes, high byte first, so three bytes of
        // payload give 0, 3. It is built by hand because the empty case has no opcode to pass to
        // SendAsync.
        await bad.SendRawAsync([(byte)(payload.Length >> 8), (byte)payload.Length, .. payload]);
        Assert.True(await bad.EndsAsync(), "the bad client is dropped");
        // The remaining member gets the same notice for a dropped client as for one that leaves by
        // request.
        Assert.Equal("bad", Encoding.UTF8.GetString((await good.ExpectAsync(0x92))[2..]));

        await good.SendAsync(0x01, Encoding.UTF8.GetBytes("still here"));
        Assert.Equal("still here", Encoding.UTF8.GetString((await good.ExpectAsync(0x01))[1..]));
    }
}
