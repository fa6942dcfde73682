/*
 * Maps the first payload byte of a frame to an action on the remaining bytes. Echo and raw
 * requests are answered here; room requests go to the router's own RoomService, so connections
 * meet in a room only through the same router. A request refused by the room rules still returns
 * true.
 */
namespace DevBackend.GameServers;

/// <summary>Dispatches one received frame to the echo or room service; false marks the frame malformed.</summary>
internal sealed class GameRouter
{
    private readonly RoomService _rooms = new();

    public bool Handle(GameConnection from, ReadOnlySpan<byte> payload)
    {
        from.CountReceived();
        if (payload.IsEmpty) return false;
        var body = payload[1..];
        switch (payload[0])
        {
            case GameProtocol.Echo:
                from.Send(GameProtocol.Frame(GameProtocol.Echo, body));
                return true;
            case GameProtocol.Raw:
                // The reply is the body alone, without length prefix or operation byte, so an
                // empty body would give nothing to send.
                if (body.IsEmpty) return false;
                from.Send(body.ToArray());
                return true;
            case GameProtocol.Join:
                // Each read moves body past its text, so bytes left after the name make the frame
                // malformed.
                if (!GameProtocol.TryReadText(ref body, out var room) || !GameProtocol.TryReadText(ref body, out var name) || !body.IsEmpty)
                    return false;
                _rooms.Join(from, room, name);
                return true;
            case GameProtocol.Leave:
                if (!body.IsEmpty) return false;
                _rooms.Leave(from, acknowledge: true);
                return true;
            case GameProtocol.Say:
                _rooms.Say(from, body);
                return true;
            case GameProtocol.Members:
                if (!body.IsEmpty) return false;
                _rooms.Members(from);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A closed connection leaves its room; the others are told.</summary>
    public void Gone(GameConnection who) => _rooms.Leave(who, acknowledge: false);
}
