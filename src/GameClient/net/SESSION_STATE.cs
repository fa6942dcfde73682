namespace AOT.GameLib.Network;

/// <summary>The life of a transport session: a reconnection takes a disconnected session back to connected.</summary>
public enum SESSION_STATE
{
    NONE = 0,
    CONNECTED = 1,
    DISCONNECTED = 2,
}
