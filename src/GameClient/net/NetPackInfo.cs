namespace AOT.GameLib.Network;

/// <summary>What a game-code resolver returns: the packet and the bytes it occupies in the stream, header included.</summary>
public sealed class NetPackInfo
{
    public int packet_size;
    public MemoryStream? content;
}
