using System.Text;

namespace GameCore.Rooms;

/// <summary>
/// The room service's packets: a two-byte big-endian length, an operation byte, then the body. Texts are one
/// length byte (1–32) and that many UTF-8 bytes; member lists are a count byte and that many texts.
/// </summary>
public static class RoomProtocol
{
    /// <summary>A request the service answers with the same body (a round trip to show a reply).</summary>
    public const byte Echo = 0x01;
    /// <summary>Client to service: join a room (room name, member name).</summary>
    public const byte Join = 0x10;
    /// <summary>Client to service: leave the room.</summary>
    public const byte Leave = 0x11;
    /// <summary>Client to service: a message for the other members.</summary>
    public const byte Say = 0x12;
    /// <summary>Client to service: send the member list.</summary>
    public const byte Members = 0x13;
    /// <summary>Service to client: joined (room name, member list).</summary>
    public const byte Joined = 0x90;
    /// <summary>Service to client: another member joined (name).</summary>
    public const byte MemberJoined = 0x91;
    /// <summary>Service to client: a member left (name).</summary>
    public const byte MemberLeft = 0x92;
    /// <summary>Service to client: another member's message (name, data).</summary>
    public const byte Broadcast = 0x93;
    /// <summary>Service to client: the member list.</summary>
    public const byte MemberList = 0x94;
    /// <summary>Service to client: this client left the room.</summary>
    public const byte Left = 0x95;
    /// <summary>Service to client: a refusal (code byte, reason text).</summary>
    public const byte Error = 0xEE;

    /// <summary>The longest text of a packet, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 32;

    /// <summary>A join request for <paramref name="room"/> as <paramref name="member"/>.</summary>
    public static byte[] JoinPacket(string room, string member) => Frame(Join, [.. Text(room), .. Text(member)]);

    /// <summary>A request for the member list.</summary>
    public static byte[] MembersPacket() => Frame(Members, []);

    /// <summary>An echo request carrying <paramref name="text"/> as UTF-8.</summary>
    public static byte[] EchoPacket(string text) => Frame(Echo, Encoding.UTF8.GetBytes(text));

    /// <summary>A request to leave the room.</summary>
    public static byte[] LeavePacket() => Frame(Leave, []);

    /// <summary>A text as the service takes it; names longer than 32 bytes are cut at a character boundary.</summary>
    public static byte[] Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(FitText(s));
        return [(byte)bytes.Length, .. bytes];
    }

    /// <summary>The longest prefix of <paramref name="s"/> (whole characters) within 32 UTF-8 bytes; "?" for an empty text.</summary>
    public static string FitText(string s)
    {
        if (string.IsNullOrEmpty(s)) return "?";
        var end = s.Length;
        while (Encoding.UTF8.GetByteCount(s.AsSpan(0, end)) > MaxTextBytes)
        {
            end--;
            if (end > 0 && char.IsLowSurrogate(s[end])) end--;
        }
        return end == 0 ? "?" : s[..end];
    }

    /// <summary>A packet: length, operation byte <paramref name="op"/>, then <paramref name="body"/>.</summary>
    public static byte[] Frame(byte op, byte[] body)
    {
        var length = body.Length + 1;
        var packet = new byte[length + 2];
        packet[0] = (byte)(length >> 8);
        packet[1] = (byte)length;
        packet[2] = op;
        body.CopyTo(packet, 3);
        return packet;
    }

    /// <summary>Reads a text at <paramref name="offset"/>; false when the payload is cut short.</summary>
    public static bool TryReadText(ReadOnlySpan<byte> payload, ref int offset, out string text)
    {
        text = "";
        if (offset >= payload.Length) return false;
        var len = payload[offset];
        if (offset + 1 + len > payload.Length) return false;
        text = Encoding.UTF8.GetString(payload.Slice(offset + 1, len));
        offset += 1 + len;
        return true;
    }

    /// <summary>Reads a member list at <paramref name="offset"/> into <paramref name="names"/>; false when the payload is cut short.</summary>
    public static bool TryReadMembers(ReadOnlySpan<byte> payload, ref int offset, List<string> names)
    {
        if (offset >= payload.Length) return false;
        var count = payload[offset++];
        for (var i = 0; i < count; i++)
        {
            if (!TryReadText(payload, ref offset, out var name)) return false;
            names.Add(name);
        }
        return true;
    }
}
