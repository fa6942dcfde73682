namespace AOT.GameLib.Network;

/// <summary>What a client reports to the game code through its connect callback.</summary>
public enum NetEvent : int
{
    /// <summary>The connection is made, first or again.</summary>
    ConnectComplete = 0,
    /// <summary>The connection has ended (closed or lost), after the packets received before were delivered.</summary>
    DisconnectedComplete = 1,
    /// <summary>A first connection failed; the code says why.</summary>
    ConnectFail = 2,
    /// <summary>A reconnection failed; the code says why.</summary>
    ReconnectFail = 3,
}
