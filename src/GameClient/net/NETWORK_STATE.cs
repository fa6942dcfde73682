namespace AOT.GameLib.Network;

/// <summary>The network handler's state.</summary>
public enum NETWORK_STATE : byte
{
    /// <summary>Connected.</summary>
    CONNECT = 0,
    /// <summary>The connection was lost or closed.</summary>
    DISCONNECT = 1,
    /// <summary>Not connected yet: a first connection may start.</summary>
    NONE = 2,
}
