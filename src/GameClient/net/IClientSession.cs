namespace AOT.GameLib.Network;

/// <summary>Binds a transport session to a hand-over queue. The relays may be called from any thread.</summary>
public interface IClientSession
{
    /// <summary>The transport session this client session relays for.</summary>
    INetSession Session { get; }

    /// <summary>Hands one whole packet (the payload, as the resolver returned it) to the main thread.</summary>
    void OnRead(MemoryStream packet);

    /// <summary>
    /// True while the hand-over queue is at its bound: the session stops reading until the core calls its
    /// <see cref="INetSession.ResumeReceive"/>, so a flooding peer meets back-pressure instead of filling memory.
    /// </summary>
    bool ReceiveFull { get; }

    void OnConnected();

    void OnDisconnected();

    void Send(MemoryStream packet);

    void Disconnect();

    void Update();
}
