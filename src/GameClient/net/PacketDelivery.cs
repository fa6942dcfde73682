namespace AOT.GameLib.Network;

/// <summary>How a client hands received packets to its receive callback; chosen per client by the game code.</summary>
public enum PacketDelivery
{
    /// <summary>
    /// The default: each packet in a read-only stream of its own that stays valid for as long as the game code keeps
    /// it (a small stream object per packet; the packets of one receive share one array that never changes).
    /// </summary>
    Owned,

    /// <summary>
    /// For handlers that read a packet during the callback and keep nothing: one reused stream per client, loaded
    /// with each packet in turn and empty after the callback (in debug builds reading it then throws). Allocates
    /// nothing per packet.
    /// </summary>
    Lent,
}
