namespace AOT.GameLib.Network;

/// <summary>One state of the network handler; each answers the handler's operations its own way.</summary>
public interface INetworkState
{
    /// <summary>Called when the handler switches to this state.</summary>
    void Enter(INetworkHandler networkHandler);

    /// <summary>The handler's <see cref="INetworkHandler.Connect"/> in this state.</summary>
    void Connect(string host, int port, IProtocolResolver protocolResolver);

    /// <summary>The handler's <see cref="INetworkHandler.Disconnect"/> in this state.</summary>
    void Disconnect();

    /// <summary>The handler's <see cref="INetworkHandler.Reconnect"/> in this state.</summary>
    void Reconnect();

    /// <summary>The handler's <see cref="INetworkHandler.Send"/> in this state.</summary>
    void Send(MemoryStream packet);
}
