namespace AOT.GameLib.Network;

/// <summary>The built-in framing: a two-byte big-endian payload length, then the payload.</summary>
public sealed class BytesProtocolResolver : IProtocolResolver
{
    /// <summary>Bytes of the length header.</summary>
    public const int HeaderSize = 2;

    /// <inheritdoc/>
    public MemoryStream? PacketProtocolResolve(ArraySegment<byte> segment, out int packet_size)
    {
        if (!TryFrame(segment, out var length, out packet_size)) return null;
        var payload = new byte[length];
        Buffer.BlockCopy(segment.Array!, segment.Offset + HeaderSize, payload, 0, length);
        return new MemoryStream(payload, 0, length, writable: false, publiclyVisible: true);
    }

    /// <summary>
    /// Finds the next frame without copying it. A frame is cut as soon as its header and the payload it declares are
    /// in: a short frame does not wait for bytes that belong to the next one. <paramref name="packet_size"/> is set
    /// whenever the header is in, even when the payload is not.
    /// </summary>
    internal static bool TryFrame(ArraySegment<byte> segment, out int payloadLength, out int packet_size)
    {
        packet_size = 0;
        payloadLength = 0;
        if (segment.Count < HeaderSize) return false;
        var bytes = segment.Array!;
        var offset = segment.Offset;
        payloadLength = (bytes[offset] << 8) | bytes[offset + 1];
        packet_size = payloadLength + HeaderSize;
        return segment.Count >= packet_size;
    }
}
