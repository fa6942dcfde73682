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

    /// <summary>The transport connected (or reconnected); the handler learns it on the main thread.</summary>
    void OnConnected();

    /// <summary>
    /// The transport's connection ended; the handler learns it on the main thread after the packets received before it.
    /// </summary>
    void OnDisconnected();

    /// <summary>Main thread: stages an encoded packet for this frame's flush.</summary>
    void Send(MemoryStream packet);

    /// <summary>Closes the transport's connection.</summary>
    void Disconnect();

    /// <summary>Main thread, once a frame: lets the transport do its per-frame work.</summary>
    void Update();
}
