namespace AOT.GameLib.Network;

/// <summary>Adapts a game-code <see cref="ProtocolResolverDelegate"/> to <see cref="IProtocolResolver"/>.</summary>
public sealed class ProtocolResolverCallback : IProtocolResolver
{
    private readonly ProtocolResolverDelegate _callback;

    /// <summary>A resolver that asks <paramref name="callback"/>.</summary>
    public ProtocolResolverCallback(ProtocolResolverDelegate callback) => _callback = callback;

    /// <inheritdoc/>
    public MemoryStream? PacketProtocolResolve(ArraySegment<byte> segment, out int packet_size)
    {
        var info = _callback(segment);
        if (info == null)
        {
            // Only satisfies the out parameter: PacketCutter stops at the null packet before
            // checking the size.
            packet_size = 0;
            return null;
        }
        packet_size = info.packet_size;
        return info.content;
    }
}
