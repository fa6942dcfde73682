namespace AOT.GameLib.Network;

/// <summary>The built-in framing: a two-byte big-endian payload length, then the payload.</summary>
public sealed class BytesProtocolResolver : IProtocolResolver
{
    public const int HeaderSize = 2;

    public MemoryStream? PacketProtocolResolve(ArraySegment<byte> segment, out int packet_size)
    {
        packet_size = 0;
        // A frame is cut as soon as its header and the payload it declares are in: a short frame does not wait
        // for bytes that belong to the next one.
        if (segment.Count < HeaderSize) return null;
        var bytes = segment.Array!;
        var offset = segment.Offset;
        var length = (bytes[offset] << 8) | bytes[offset + 1];
        packet_size = length + HeaderSize;
        if (segment.Count < packet_size) return null;
        var payload = new byte[length];
        Buffer.BlockCopy(bytes, offset + HeaderSize, payload, 0, length);
        return new MemoryStream(payload, 0, length, writable: false, publiclyVisible: true);
    }
}
