/*
 * Keeps the rooms and tells their members who joins, leaves or speaks. Each connection carries its
 * own Room and MemberName, which must agree with the member list of that room, so one lock covers
 * changes to all three. Frames are also sent under that lock, so Send is called in the order of
 * the changes. Requests that the rules refuse are answered with an error frame instead of an
 * exception.
 */
using System.Buffers;

namespace DevBackend.GameServers;

/// <summary>The demo game's rooms: join, broadcast to the others, leave, member list. One room per connection.</summary>
internal sealed class RoomService
{
    private readonly object _lock = new();
    /// <summary>
    /// Holds rooms with at least one member between calls: Join fills a new room at once and
    /// LeaveLocked drops an emptied one. Ordinal comparison makes "Lobby" and "lobby" two rooms.
    /// </summary>
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    /// <summary>A refused join (name taken, room full) leaves the sender where it was; an accepted one first takes it
    /// out of its current room (LEFT to it, MEMBER_LEFT to the others there), rejoining the same room included.</summary>
    public void Join(GameConnection who, string roomName, string memberName)
    {
        lock (_lock)
        {
            if (_rooms.TryGetValue(roomName, out var target))
            {
                if (target.Members.Exists(m => !ReferenceEquals(m, who) && m.MemberName == memberName))
                {
                    who.Send(GameProtocol.ErrorFrame(GameProtocol.ErrorNameTaken, "name taken in this room"));
                    return;
                }
                // The sender is not counted, so a member of a full room can rejoin it: 63 others
                // are below the limit of 64.
                if (target.Members.Count(m => !ReferenceEquals(m, who)) >= GameProtocol.MaxMembers)
                {
                    who.Send(GameProtocol.ErrorFrame(GameProtocol.ErrorRoomFull, "room full"));
                    return;
                }
            }
            if (who.Room != null)
            {
                LeaveLocked(who);
                who.Send(GameProtocol.Frame(GameProtocol.Left));
            }
            // Looked up again because LeaveLocked may just have removed this room, when its sole
            // member rejoins; target would then be an orphan.
            if (!_rooms.TryGetValue(roomName, out var room))
            {
                room = new Room(roomName);
                _rooms[roomName] = room;
            }
            var joined = GameProtocol.Frame(GameProtocol.MemberJoined, w => GameProtocol.WriteText(w, memberName));
            // Runs before the newcomer is added, so it gets no notice of itself; its Joined reply
            // lists it last.
            foreach (var m in room.Members) m.Send(joined);
            room.Members.Add(who);
            who.Room = room;
            who.MemberName = memberName;
            who.Send(GameProtocol.Frame(GameProtocol.Joined, w =>
            {
                GameProtocol.WriteText(w, roomName);
                WriteMembers(w, room);
            }));
        }
    }

    public void Leave(GameConnection who, bool acknowledge)
    {
        lock (_lock)
        {
            if (who.Room == null)
            {
                if (acknowledge) who.Send(GameProtocol.ErrorFrame(GameProtocol.ErrorNotInRoom, "not in a room"));
                return;
            }
            LeaveLocked(who);
            if (acknowledge) who.Send(GameProtocol.Frame(GameProtocol.Left));
        }
    }

    /// <summary>
    /// The longest data is 65535 - 2 - 32 = 65501 bytes; with operation byte, length byte and a
    /// 32-byte name that fills a frame exactly.
    /// </summary>
    public void Say(GameConnection who, ReadOnlySpan<byte> data)
    {
        // Name (up to 1 + 32 bytes) and operation byte must fit beside the data in one frame.
        if (data.Length > ushort.MaxValue - 2 - GameProtocol.MaxText)
        {
            who.Send(GameProtocol.ErrorFrame(GameProtocol.ErrorTooLong, "message too long"));
            return;
        }
        // A lambda cannot capture a span, so the frame builder below needs an array.
        var copy = data.ToArray();
        lock (_lock)
        {
            var room = who.Room;
            if (room == null)
            {
                who.Send(GameProtocol.ErrorFrame(GameProtocol.ErrorNotInRoom, "not in a room"));
                return;
            }
            var frame = GameProtocol.Frame(GameProtocol.Broadcast, w =>
            {
                GameProtocol.WriteText(w, who.MemberName!);
                w.Write(copy);
            });
            foreach (var m in room.Members)
                if (!ReferenceEquals(m, who)) m.Send(frame);
        }
    }

    public void Members(GameConnection who)
    {
        lock (_lock)
        {
            var room = who.Room;
            if (room == null)
            {
                who.Send(GameProtocol.ErrorFrame(GameProtocol.ErrorNotInRoom, "not in a room"));
                return;
            }
            who.Send(GameProtocol.Frame(GameProtocol.MemberList, w => WriteMembers(w, room)));
        }
    }

    /// <summary>
    /// The caller must hold the lock and have checked that who.Room is set.
    /// </summary>
    private void LeaveLocked(GameConnection who)
    {
        var room = who.Room!;
        room.Members.Remove(who);
        who.Room = null;
        // Built before MemberName is cleared, since the lambda reads it while Frame runs.
        var left = GameProtocol.Frame(GameProtocol.MemberLeft, w => GameProtocol.WriteText(w, who.MemberName!));
        who.MemberName = null;
        foreach (var m in room.Members) m.Send(left);
        DropIfEmpty(room);
    }

    private void DropIfEmpty(Room room)
    {
        if (room.Members.Count == 0) _rooms.Remove(room.Name);
    }

    private static void WriteMembers(ArrayBufferWriter<byte> w, Room room)
    {
        w.Write(stackalloc byte[] { (byte)room.Members.Count });
        foreach (var m in room.Members) GameProtocol.WriteText(w, m.MemberName!);
    }
}
