namespace AOT.GameLib.Network;

/// <summary>The network handler's state.</summary>
public enum NETWORK_STATE : byte
{
    CONNECT = 0,
    DISCONNECT = 1,
    NONE = 2,
}
