using System.Buffers;
using System.Buffers.Binary;

namespace DevBackend.GameServers;

/// <summary>The opcodes and close codes of RFC 6455 that the game server uses.</summary>
internal static class WebSocketFrames
{
    public const int Continuation = 0x0;
    public const int Text = 0x1;
    public const int Binary = 0x2;
    public const int Close = 0x8;
    public const int Ping = 0x9;
    public const int Pong = 0xA;

    public const int NormalClosure = 1000;
    public const int ProtocolError = 1002;
    public const int UnsupportedData = 1003;
    /// <summary>A close without a status code; never sent as a code (the answer is an empty close).</summary>
    public const int NoStatus = 1005;
    public const int InvalidPayload = 1007;

    /// <summary>Whether a peer may send <paramref name="code"/> in a close frame (RFC 6455 §7.4).</summary>
    public static bool IsSendableCode(int code) => code is (>= 1000 and <= 1003) or (>= 1007 and <= 1011) or (>= 3000 and <= 4999);

    /// <summary>Writes one unmasked server frame, header and payload in one write.</summary>
    public static async ValueTask WriteAsync(Stream stream, int opcode, ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        var headerLength = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var frame = ArrayPool<byte>.Shared.Rent(headerLength + payload.Length);
        try
        {
            frame[0] = (byte)(0x80 | opcode);
            if (headerLength == 2) frame[1] = (byte)payload.Length;
            else if (headerLength == 4)
            {
                frame[1] = 126;
                BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
            }
            else
            {
                frame[1] = 127;
                BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
            }
            payload.Span.CopyTo(frame.AsSpan(headerLength));
            await stream.WriteAsync(frame.AsMemory(0, headerLength + payload.Length), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    /// <summary>A close frame's payload: the code (none for <see cref="NoStatus"/>) and a UTF-8 reason.</summary>
    public static byte[] ClosePayload(int code, string reason)
    {
        if (code == NoStatus) return [];
        var text = System.Text.Encoding.UTF8.GetBytes(reason);
        var payload = new byte[2 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)code);
        text.CopyTo(payload, 2);
        return payload;
    }
}

/// <summary>One frame header as read from a client.</summary>
internal readonly record struct FrameHeader(bool Fin, int Reserved, int Opcode, bool Masked, long Length, uint Mask);
