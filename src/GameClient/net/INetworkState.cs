namespace AOT.GameLib.Network;

/// <summary>One state of the network handler; each answers the handler's operations its own way.</summary>
public interface INetworkState
{
    void Enter(INetworkHandler networkHandler);

    void Connect(string host, int port, IProtocolResolver protocolResolver);

    void Disconnect();

    void Reconnect();

    void Send(MemoryStream packet);
}
