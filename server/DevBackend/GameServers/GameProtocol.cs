using System.Buffers;
using System.Text;

namespace DevBackend.GameServers;

/// <summary>
/// The game servers' messages: the payload of one two-byte frame starts with an operation byte. Texts are a length
/// byte and UTF-8 bytes. See docs/game-servers.md.
/// </summary>
internal static class GameProtocol
{
    // Client to server.
    public const byte Echo = 0x01;
    public const byte Raw = 0x02;
    public const byte Join = 0x10;
    public const byte Leave = 0x11;
    public const byte Say = 0x12;
    public const byte Members = 0x13;

    // Server to client (an echo comes back as sent).
    public const byte Joined = 0x90;
    public const byte MemberJoined = 0x91;
    public const byte MemberLeft = 0x92;
    public const byte Broadcast = 0x93;
    public const byte MemberList = 0x94;
    public const byte Left = 0x95;
    public const byte Error = 0xEE;

    public const byte ErrorNotInRoom = 1;
    public const byte ErrorNameTaken = 2;
    public const byte ErrorRoomFull = 3;
    public const byte ErrorTooLong = 4;

    public const int MaxText = 32;
    public const int MaxMembers = 64;

    /// <summary>Reads a text field; false when it is truncated, empty, too long or not UTF-8.</summary>
    public static bool TryReadText(ref ReadOnlySpan<byte> data, out string text)
    {
        text = "";
        if (data.Length < 1) return false;
        var length = data[0];
        if (length is 0 or > MaxText || data.Length < 1 + length) return false;
        try
        {
            text = new UTF8Encoding(false, true).GetString(data.Slice(1, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        data = data[(1 + length)..];
        return true;
    }

    /// <summary>Builds one frame, length prefix included.</summary>
    public static byte[] Frame(byte op, Action<ArrayBufferWriter<byte>>? body = null)
    {
        var w = new ArrayBufferWriter<byte>();
        w.Write(stackalloc byte[] { 0, 0, op });
        body?.Invoke(w);
        var frame = w.WrittenSpan.ToArray();
        var length = frame.Length - 2;
        if (length > ushort.MaxValue) throw new InvalidOperationException("frame too long");
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        return frame;
    }

    /// <summary>Builds one frame of an operation byte and raw data.</summary>
    public static byte[] Frame(byte op, ReadOnlySpan<byte> data)
    {
        if (data.Length > ushort.MaxValue - 1) throw new InvalidOperationException("frame too long");
        var frame = new byte[3 + data.Length];
        frame[0] = (byte)((data.Length + 1) >> 8);
        frame[1] = (byte)(data.Length + 1);
        frame[2] = op;
        data.CopyTo(frame.AsSpan(3));
        return frame;
    }

    public static void WriteText(ArrayBufferWriter<byte> w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(stackalloc byte[] { (byte)bytes.Length });
        w.Write(bytes);
    }

    public static byte[] ErrorFrame(byte code, string message) =>
        Frame(Error, w =>
        {
            w.Write(stackalloc byte[] { code });
            w.Write(Encoding.UTF8.GetBytes(message));
        });
}
