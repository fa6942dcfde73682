namespace AOT.GameLib.Network;

/// <summary>Binds a transport session to a hand-over queue. The relays may be called from any thread.</summary>
public interface IClientSession
{
    INetSession TcpSession { get; }

    void OnRead(MemoryStream packet);

    void OnConnected();

    void OnDisconnected();

    void Send(MemoryStream packet);

    void Disconnect();

    void Update();
}
