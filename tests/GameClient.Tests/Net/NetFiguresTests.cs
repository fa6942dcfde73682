/*
 * Checks the rows NetFigures writes to a FigureSheet for the network clients. Traffic with the
 * game server gives known packet and byte counts, and Sample takes a snapshot of the sheet to
 * compare with them. Row 0 holds the session count and the clients follow in the order they were
 * created, so idle is row 1 and client is row 2.
 */
using AOT.GameLib.Network;
using Engine.Diagnostics;

namespace GameClient.Tests.Net;

public sealed class NetFiguresTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public NetFiguresTests(GameServerFixture server) => _server = server;

    [Fact]
    public void EachClientShowsItsAddressStateAndThePacketsAndBytesItSentAndWasHanded()
    {
        using var net = new NetHarness();
        var idle = net.CreateClient();
        var client = net.CreateClient();
        idle.Send(NetHarness.Stream(NetHarness.Echo("never"))); // not connected: dropped, not counted
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        // Text lengths 1, 2 and 3 add 6 bytes in each direction. Sent frames carry 3 more bytes
        // each, giving 15, while received payloads have lost the two length bytes and give 9.
        var words = new[] { "a", "bb", "ccc" };
        foreach (var w in words) client.Send(NetHarness.Stream(NetHarness.Echo(w)));
        net.Pump(() => net.Packets.Count == 3, "three echoes");

        var rows = Sample();
        Assert.Equal((FigureKind.Count, "sessions", 2.0), (rows[0].Kind, rows[0].Label, rows[0].Value0));
        Assert.Equal("none :0 (not connected)", rows[1].Label);
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (rows[1].Value0, rows[1].Value1, rows[1].Value2, rows[1].Value3));
        Assert.Equal($"tcp {_server.TcpHost}:{_server.TcpPort} (connected)", rows[2].Label);
        // Out: whole frames as the game wrote them (2 length bytes, operation, text); in: what the framing hands over.
        Assert.Equal((3.0, 3.0 + 6, 3.0, 9.0 + 6), (rows[2].Value0, rows[2].Value1, rows[2].Value2, rows[2].Value3));

        client.Disconnect();
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the disconnection");
        client.Send(NetHarness.Stream(NetHarness.Echo("late")));
        rows = Sample();
        Assert.Equal($"tcp {_server.TcpHost}:{_server.TcpPort} (not connected)", rows[2].Label);
        Assert.Equal(3.0, rows[2].Value2);
    }

    private static FigureRow[] Sample()
    {
        var sheet = new FigureSheet();
        sheet.Begin(0);
        NetFigures.Write(sheet);
        return sheet.Rows.ToArray();
    }
}
