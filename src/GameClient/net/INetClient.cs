namespace AOT.GameLib.Network;

/// <summary>One connection as the game code sees it.</summary>
public interface INetClient
{
    void Connect(string host, int port);

    void Disconnect();

    void Reconnect();

    void Send(MemoryStream packet);
}
