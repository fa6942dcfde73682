/*
 * Tests the room client against the loopback game servers, and its address and name rules without
 * any connection. Two clients join one room over different transports, and Pump drives the network
 * service on the test's thread until the awaited state arrives. The text tests call the static
 * helpers directly.
 */
using System.Text;
using AOT.GameLib.Network;
using GameClient.Tests.Net;
using GameCore.Rooms;
using TestSupport;

namespace Game.Tests;

public sealed class RoomClientTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _servers;

    public RoomClientTests(GameServerFixture servers) => _servers = servers;

    [Fact]
    public void ASecondMemberWithATakenNameJoinsUnderANumberedNameAndLeavingUpdatesTheList()
    {
        using var world = new TestWorld();
        var host = world.Host;
        var address = _servers.TcpHost + ":" + _servers.TcpPort;
        var first = new RoomClient(webSocket: false);
        // One client uses TCP and the other a web socket, so the shared member list also shows
        // that both transports reach the same room.
        var second = new RoomClient(webSocket: true);
        first.Join(address, "同名房间", "旅人");
        Pump(() => first.InRoom);
        second.Join(_servers.WsHost + ":" + _servers.WsPort, "同名房间", "旅人");
        // The newcomer's join and the news of it to the first client arrive separately, so both
        // are awaited before the lists are compared.
        Pump(() => second.InRoom && first.Members.Count == 2);

        Assert.Equal("旅人#2", second.MemberName);
        Assert.Equal(new[] { "旅人", "旅人#2" }, second.Members);
        Assert.Equal(new[] { "旅人", "旅人#2" }, first.Members);

        second.Close();
        Pump(() => first.Members.Count == 1);
        Assert.Equal(new[] { "旅人" }, first.Members);
        first.Close();
        host.Shutdown();
    }

    [Theory]
    [InlineData("127.0.0.1:40123", true, "127.0.0.1", 40123)]
    [InlineData("ws://127.0.0.1:40124", true, "ws://127.0.0.1", 40124)]
    [InlineData("ws://127.0.0.1:40124/", true, "ws://127.0.0.1", 40124)]
    [InlineData("127.0.0.1", false, "", 0)]
    [InlineData("127.0.0.1:", false, "", 0)]
    [InlineData("127.0.0.1:99999", false, "", 0)]
    [InlineData(":5000", false, "", 0)]
    public void AddressesSplitIntoHostAndPort(string address, bool ok, string host, int port)
    {
        // The port must be present and within range (99999 exceeds 65535) and the host must not be
        // empty; a scheme stays part of the host, while a trailing slash is dropped.
        Assert.Equal(ok, RoomClient.TrySplit(address, out var h, out var p));
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Theory]
    [InlineData("", "?")]
    [InlineData("短名", "短名")]
    // 11 three-byte characters are 33 bytes: the last one does not fit.
    [InlineData("一二三四五六七八九十壹", "一二三四五六七八九十")]
    // A character outside the basic plane (4 bytes, two chars) is kept whole or dropped whole.
    [InlineData("abcdefghijklmnopqrstuvwxyz0123😀", "abcdefghijklmnopqrstuvwxyz0123")]
    public void NamesAreCutToTheServiceLimitAtCharacterBoundaries(string name, string expected)
    {
        // The limit counts UTF-8 bytes, not chars: 30 ASCII letters and digits fit, but the
        // four-byte character after them would make 34. An empty name becomes "?".
        var fitted = RoomProtocol.FitText(name);
        Assert.Equal(expected, fitted);
        Assert.True(Encoding.UTF8.GetByteCount(fitted) <= RoomProtocol.MaxTextBytes);
    }

    /// <summary>
    /// Gives up after 5000 rounds of at least 2 ms, about ten seconds or more.
    /// </summary>
    private static void Pump(Func<bool> condition)
    {
        for (var i = 0; i < 5000 && !condition(); i++)
        {
            NetService.GetInstance().Update();
            Thread.Sleep(2);
        }
        Assert.True(condition(), "timed out");
    }
}
