namespace AOT.GameLib.Network;

/// <summary>What a game-code resolver returns: the packet and the bytes it occupies in the stream, header included.</summary>
public sealed class NetPackInfo
{
    /// <summary>Bytes the packet occupies in the stream, header included.</summary>
    public int packet_size;
    /// <summary>The packet's payload, as the receive callback gets it.</summary>
    public MemoryStream? content;
}
