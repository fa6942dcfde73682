namespace AOT.GameLib.Network;

/// <summary>A transport session: it cuts received bytes into packets for its client session and sends packets.</summary>
public interface INetSession
{
    void SetProtocolResolver(IProtocolResolver resolver);

    void SetClientSession(IClientSession clientSession);

    /// <summary>Queues one encoded packet (header included) for sending.</summary>
    void SendRequest(MemoryStream packet);

    void Disconnect();

    void Update();
}
