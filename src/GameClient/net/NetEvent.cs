namespace AOT.GameLib.Network;

/// <summary>What a client reports to the game code through its connect callback.</summary>
public enum NetEvent : int
{
    ConnectComplete = 0,
    DisconnectedComplete = 1,
    ConnectFail = 2,
    ReconnectFail = 3,
}
