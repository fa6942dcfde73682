using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Unicode;

namespace AOT.GameLib.Network;

/// <summary>
/// The client's side of RFC 6455 framing: frames it sends are masked (§5.3), with a key drawn a block at a time from
/// a strong source. Not thread-safe: one per writer.
/// </summary>
internal sealed class WebSocketFrameWriter
{
    public const int Binary = 0x2;
    public const int Close = 0x8;
    public const int Pong = 0xA;

    private readonly byte[] _keys = new byte[1024];
    private int _key = 1024;

    /// <summary>The bytes one frame of <paramref name="length"/> payload bytes takes.</summary>
    public static int FrameSize(int length) => 2 + 4 + (length < 126 ? 0 : length <= ushort.MaxValue ? 2 : 8) + length;

    /// <summary>Writes one final frame (header, key, masked payload) into <paramref name="into"/>; returns its size.</summary>
    public int Write(int opcode, ReadOnlySpan<byte> payload, Span<byte> into)
    {
        var length = payload.Length;
        var at = 0;
        into[at++] = (byte)(0x80 | opcode);
        if (length < 126)
        {
            into[at++] = (byte)(0x80 | length);
        }
        else if (length <= ushort.MaxValue)
        {
            into[at++] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(into[at..], (ushort)length);
            at += 2;
        }
        else
        {
            into[at++] = 0x80 | 127;
            BinaryPrimitives.WriteUInt64BigEndian(into[at..], (ulong)length);
            at += 8;
        }
        if (_key == _keys.Length)
        {
            RandomNumberGenerator.Fill(_keys);
            _key = 0;
        }
        var key = _keys.AsSpan(_key, 4);
        _key += 4;
        key.CopyTo(into[at..]);
        at += 4;
        Mask(payload, key, into.Slice(at, length));
        return at + length;
    }

    /// <summary>A close frame's payload: the code (none for 1005, "no status") and no reason.</summary>
    public static byte[] ClosePayload(int code)
    {
        if (code == WebSocketFrameReader.NoStatus) return [];
        var payload = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)code);
        return payload;
    }

    private static void Mask(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> key, Span<byte> into)
    {
        Span<byte> wide = stackalloc byte[8];
        key.CopyTo(wide);
        key.CopyTo(wide[4..]);
        var k8 = BinaryPrimitives.ReadUInt64LittleEndian(wide);
        var i = 0;
        // Eight bytes at a time: a multiple of four keeps the key's phase.
        for (; i + 8 <= payload.Length; i += 8)
            BinaryPrimitives.WriteUInt64LittleEndian(into[i..], BinaryPrimitives.ReadUInt64LittleEndian(payload[i..]) ^ k8);
        for (; i < payload.Length; i++) into[i] = (byte)(payload[i] ^ key[i & 3]);
    }
}

/// <summary>
/// Cuts a server's frames (RFC 6455 §5) out of the bytes read from the socket, however the reads split them: the
/// payload of binary messages streams out as it arrives, control frames come whole, and every rule a server's frames
/// must keep is checked (no mask, no reserved bit, known opcodes, whole control frames of at most 125 bytes,
/// continuation only inside a message, the shortest length form). A text message or a message longer than
/// <see cref="NetConstants.WS_MAX_MESSAGE_SIZE"/> is refused too. After a fault the reader says nothing more.
/// </summary>
internal sealed class WebSocketFrameReader
{
    public const int NormalClosure = 1000;
    public const int ProtocolError = 1002;
    public const int UnsupportedData = 1003;
    public const int NoStatus = 1005;
    public const int InvalidPayload = 1007;
    public const int MessageTooBig = 1009;

    public enum Kind
    {
        /// <summary>Nothing whole yet: read more and call again with the unconsumed bytes in front.</summary>
        More,

        /// <summary>Payload bytes of a binary message (possibly none).</summary>
        Data,
        Ping,
        Pong,
        Close,
        Fault,
    }

    // Payload bytes of the current data frame still to come, whether that frame ends its message, and whether a
    // message is open (a continuation may follow) with the bytes it has had.
    private long _payloadLeft;
    private bool _final;
    private bool _inMessage;
    private long _messageBytes;
    private bool _faulted;

    /// <summary>After <see cref="Kind.Close"/>: the server's code (1005 when it gave none); after a fault: the code to close with.</summary>
    public int CloseCode { get; private set; }

    /// <summary>After <see cref="Kind.Fault"/>: what was wrong, for the log.</summary>
    public string? Fault { get; private set; }

    /// <summary>
    /// Takes the next item from the front of <paramref name="input"/>: <paramref name="consumed"/> bytes of it are
    /// used, and for data and control frames the payload is input[<paramref name="start"/>..][..<paramref name="length"/>].
    /// </summary>
    public Kind Next(ReadOnlySpan<byte> input, out int consumed, out int start, out int length)
    {
        consumed = start = length = 0;
        if (_faulted) return Kind.Fault;
        if (_payloadLeft > 0) return input.IsEmpty ? Kind.More : Payload(input, 0, out consumed, out start, out length);
        if (input.Length < 2) return Kind.More;
        int b0 = input[0], b1 = input[1];
        var fin = (b0 & 0x80) != 0;
        var opcode = b0 & 0x0F;
        if ((b0 & 0x70) != 0) return Refuse(ProtocolError, "a reserved bit set");
        if ((b1 & 0x80) != 0) return Refuse(ProtocolError, "a masked frame from the server");
        var len7 = b1 & 0x7F;
        var header = len7 == 126 ? 4 : len7 == 127 ? 10 : 2;
        if (input.Length < header) return Kind.More;
        long size = len7;
        if (len7 == 126)
        {
            size = BinaryPrimitives.ReadUInt16BigEndian(input[2..]);
            if (size < 126) return Refuse(ProtocolError, "a length not in its shortest form");
        }
        else if (len7 == 127)
        {
            var wide = BinaryPrimitives.ReadUInt64BigEndian(input[2..]);
            if (wide > long.MaxValue) return Refuse(ProtocolError, "a 64-bit length with its top bit set");
            size = (long)wide;
            if (size <= ushort.MaxValue) return Refuse(ProtocolError, "a length not in its shortest form");
        }
        if (opcode >= 0x8) return Control(input, fin, opcode, header, size, out consumed, out start, out length);
        switch (opcode)
        {
            case 0x1:
                return Refuse(UnsupportedData, "a text message");
            case 0x0 when !_inMessage:
                return Refuse(ProtocolError, "a continuation frame outside a message");
            case 0x2 when _inMessage:
                return Refuse(ProtocolError, "a new message inside a fragmented one");
            case > 0x2:
                return Refuse(ProtocolError, $"an unknown opcode {opcode}");
        }
        _messageBytes += size;
        if (_messageBytes > NetConstants.WS_MAX_MESSAGE_SIZE)
            return Refuse(MessageTooBig, $"a message longer than {NetConstants.WS_MAX_MESSAGE_SIZE} bytes");
        _inMessage = true;
        _final = fin;
        _payloadLeft = size;
        return Payload(input, header, out consumed, out start, out length);
    }

    private Kind Payload(ReadOnlySpan<byte> input, int header, out int consumed, out int start, out int length)
    {
        length = (int)Math.Min(_payloadLeft, input.Length - header);
        _payloadLeft -= length;
        start = header;
        consumed = header + length;
        if (_payloadLeft == 0 && _final)
        {
            _inMessage = false;
            _messageBytes = 0;
        }
        return Kind.Data;
    }

    private Kind Control(ReadOnlySpan<byte> input, bool fin, int opcode, int header, long size, out int consumed, out int start, out int length)
    {
        consumed = start = length = 0;
        if (opcode > 0xA) return Refuse(ProtocolError, $"an unknown opcode {opcode}");
        if (!fin) return Refuse(ProtocolError, "a fragmented control frame");
        if (size > 125) return Refuse(ProtocolError, "a control frame longer than 125 bytes");
        if (input.Length < header + size) return Kind.More;
        start = header;
        length = (int)size;
        consumed = header + length;
        if (opcode == 0x9) return Kind.Ping;
        if (opcode == 0xA) return Kind.Pong;
        var payload = input.Slice(header, length);
        if (length == 0)
        {
            CloseCode = NoStatus;
            return Kind.Close;
        }
        if (length == 1) return Refuse(ProtocolError, "a close frame of one byte");
        var code = BinaryPrimitives.ReadUInt16BigEndian(payload);
        // RFC 6455 §7.4 and the codes registered since (1012 to 1014); 1004 to 1006 and 1015 never go on the wire.
        if (code is not ((>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999)))
            return Refuse(ProtocolError, $"a close code {code} that may not be sent");
        if (!Utf8.IsValid(payload[2..])) return Refuse(InvalidPayload, "a close reason that is not UTF-8");
        CloseCode = code;
        return Kind.Close;
    }

    private Kind Refuse(int code, string fault)
    {
        _faulted = true;
        CloseCode = code;
        Fault = fault;
        return Kind.Fault;
    }
}
