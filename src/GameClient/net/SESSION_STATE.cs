namespace AOT.GameLib.Network;

/// <summary>The life of a transport session: a reconnection takes a disconnected session back to connected.</summary>
public enum SESSION_STATE
{
    /// <summary>Never connected.</summary>
    NONE = 0,
    /// <summary>Connected.</summary>
    CONNECTED = 1,
    /// <summary>The connection ended; a reconnection may take the session back.</summary>
    DISCONNECTED = 2,
}
