namespace AOT.GameLib.Network;

/// <summary>Cuts the next whole packet out of the unconsumed received bytes.</summary>
public interface IProtocolResolver
{
    /// <summary>
    /// Returns the next packet's payload, or null while the bytes hold no whole packet. <paramref name="packet_size"/>
    /// is the number of bytes the packet occupies in the stream, header included.
    /// </summary>
    MemoryStream? PacketProtocolResolve(ArraySegment<byte> segment, out int packet_size);
}
