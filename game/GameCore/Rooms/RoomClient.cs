using AOT.GameLib.Network;
using GameCommon;

namespace GameCore.Rooms;

/// <summary>
/// One member's view of a room of the game server: connects, joins and keeps the member list current from the
/// service's notices. Everything is reported on the main thread, from <see cref="NetService.Update"/>.
/// </summary>
public sealed class RoomClient
{
    private readonly List<string> _members = new();
    private NetClient? _client;
    private string _room = "";
    private string _name = "";
    /// <summary>
    /// The name as first asked for, so that each retry numbers it afresh: "Ann#3", not "Ann#2#3".
    /// </summary>
    private string _baseName = "";
    private int _nameTries;
    private const int NameTaken = 2;
    private const int MaxNameTries = 8;

    /// <summary>A client of the room service over TCP, or over WebSocket when <paramref name="webSocket"/> is true.</summary>
    public RoomClient(bool webSocket) => WebSocket = webSocket;

    /// <summary>Whether the client talks WebSocket (else TCP).</summary>
    public bool WebSocket { get; }

    /// <summary>True while the connection to the room service is open.</summary>
    public bool Connected { get; private set; }

    /// <summary>True once the service confirmed the join, until the room is left or the connection lost.</summary>
    public bool InRoom { get; private set; }

    /// <summary>The last failure or service error, for the player; empty when none.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The room's members as the service last listed them, this client included.</summary>
    public IReadOnlyList<string> Members => _members;

    /// <summary>Raised after the member list changed (joined, someone came or went, a list arrived).</summary>
    public event Action? MembersChanged;

    /// <summary>Raised when the connection failed or closed.</summary>
    public event Action<string>? Failed;

    /// <summary>The room joined (or being joined), as the service takes its name.</summary>
    public string Room => _room;

    /// <summary>This client's name in the room ("name#2" when the name was taken).</summary>
    public string MemberName => _name;

    /// <summary>Connects to "host:port" (TCP) or "ws://host:port" (WebSocket) and joins <paramref name="room"/> as <paramref name="name"/>.</summary>
    public void Join(string address, string room, string name)
    {
        _room = RoomProtocol.FitText(room);
        _name = RoomProtocol.FitText(name);
        _baseName = _name;
        _nameTries = 0;
        if (!TrySplit(address, out var host, out var port))
        {
            Fail("房间服务器地址无效：" + address);
            return;
        }
        // A client of an earlier join is released: the service forgets it and its connection closes.
        _client?.Dispose();
        _client = NetService.GetInstance().CreateClient(OnConnectEvent, OnPacket, null, WebSocket ? WebSocketConnector.Create : null);
        GameLogger.Log($"[Room] connecting to {host}:{port} ({(WebSocket ? "WebSocket" : "TCP")})");
        _client.Connect(host, port);
    }

    /// <summary>Leaves the room and keeps the connection.</summary>
    public void Leave()
    {
        // InRoom drops at once, without waiting for the service, so a second call sends nothing.
        // The member list is emptied only when the Left notice arrives.
        if (_client == null) return;
        if (InRoom) Send(RoomProtocol.LeavePacket());
        InRoom = false;
    }

    /// <summary>Leaves the room and ends the client: its connection closes and its callbacks are never called again.</summary>
    public void Close()
    {
        Leave();
        _client?.Dispose();
        _client = null;
        Connected = false;
    }

    /// <summary>Sends <paramref name="text"/> to the service, which sends it back: <see cref="Replied"/> gets it.</summary>
    public void Request(string text)
    {
        if (Connected) Send(RoomProtocol.EchoPacket(text));
        else Fail("未连接房间服务器");
    }

    /// <summary>Raised on the main thread with the text of each reply to <see cref="Request"/>.</summary>
    public event Action<string>? Replied;

    /// <summary>Asks the service for the member list again; <see cref="MembersChanged"/> follows.</summary>
    public void RefreshMembers()
    {
        if (InRoom) Send(RoomProtocol.MembersPacket());
    }

    /// <summary>"127.0.0.1:40123" or "ws://127.0.0.1:40124"; the WebSocket connector takes the scheme with the host.</summary>
    public static bool TrySplit(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        host = address[..colon].TrimEnd('/');
        var portText = address[(colon + 1)..].TrimEnd('/');
        return host.Length > 0 && !host.EndsWith(":", StringComparison.Ordinal) && int.TryParse(portText, out port) && port is > 0 and < 65536;
    }

    private void OnConnectEvent(NetEvent e, int code)
    {
        switch (e)
        {
            case NetEvent.ConnectComplete:
                Connected = true;
                GameLogger.Log($"[Room] connected, joining {_room} as {_name}");
                Send(RoomProtocol.JoinPacket(_room, _name));
                break;
            case NetEvent.DisconnectedComplete:
                Connected = false;
                InRoom = false;
                Fail("与房间服务器的连接已断开");
                break;
            default:
                Connected = false;
                GameLogger.Warning($"[Room] connection failed: {e}, code {code}");
                Fail("无法连接房间服务器，请稍后再试");
                break;
        }
    }

    private void OnPacket(MemoryStream stream)
    {
        var payload = stream.ToArray();
        if (payload.Length == 0) return;
        var offset = 1;
        switch (payload[0])
        {
            case RoomProtocol.Echo:
                Replied?.Invoke(System.Text.Encoding.UTF8.GetString(payload, 1, payload.Length - 1));
                break;
            case RoomProtocol.Joined:
                if (!RoomProtocol.TryReadText(payload, ref offset, out _)) break;
                _members.Clear();
                RoomProtocol.TryReadMembers(payload, ref offset, _members);
                InRoom = true;
                LastError = "";
                GameLogger.Log($"[Room] joined {_room}: {string.Join(", ", _members)}");
                MembersChanged?.Invoke();
                break;
            case RoomProtocol.MemberList:
                _members.Clear();
                RoomProtocol.TryReadMembers(payload, ref offset, _members);
                MembersChanged?.Invoke();
                break;
            case RoomProtocol.MemberJoined:
                if (RoomProtocol.TryReadText(payload, ref offset, out var joined) && !_members.Contains(joined)) _members.Add(joined);
                MembersChanged?.Invoke();
                break;
            case RoomProtocol.MemberLeft:
                if (RoomProtocol.TryReadText(payload, ref offset, out var left)) _members.Remove(left);
                MembersChanged?.Invoke();
                break;
            case RoomProtocol.Left:
                InRoom = false;
                _members.Clear();
                MembersChanged?.Invoke();
                break;
            case RoomProtocol.Error:
                var code = payload.Length > 1 ? payload[1] : 0;
                if (code == NameTaken && !InRoom && _nameTries < MaxNameTries)
                {
                    // Someone in the room has this name already (the same account in a second window): join as "name#2".
                    _nameTries++;
                    _name = RoomProtocol.FitText(_baseName[..Math.Min(_baseName.Length, 24)] + "#" + (_nameTries + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    GameLogger.Log($"[Room] name taken, joining as {_name}");
                    Send(RoomProtocol.JoinPacket(_room, _name));
                    break;
                }
                LastError = code == 2 ? "该名字已在房间中" : code == 3 ? "房间已满" : "房间服务暂时不可用";
                GameLogger.Warning($"[Room] service error {code}: {System.Text.Encoding.UTF8.GetString(payload, Math.Min(2, payload.Length), Math.Max(0, payload.Length - 2))}");
                Failed?.Invoke(LastError);
                break;
        }
    }

    /// <summary>
    /// Does nothing until Join has created the client.
    /// </summary>
    private void Send(byte[] packet) => _client?.Send(new MemoryStream(packet, writable: false));

    private void Fail(string message)
    {
        LastError = message;
        GameLogger.Warning("[Room] " + message);
        Failed?.Invoke(message);
    }
}
