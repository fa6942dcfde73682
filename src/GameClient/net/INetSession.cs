namespace AOT.GameLib.Network;

/// <summary>
/// A transport session: it cuts received bytes into packets for its client session and sends packets. Everything a
/// transport needs from the core, and the core from it, is here and on <see cref="IClientSession"/>, so a transport
/// can be written outside the core and registered with <see cref="ConnectorFactory.Register"/>.
/// </summary>
public interface INetSession
{
    /// <summary>Sets the cutter that turns received bytes into packets.</summary>
    void SetProtocolResolver(IProtocolResolver resolver);

    /// <summary>Sets the client session that receives the packets and connection changes; held weakly.</summary>
    void SetClientSession(IClientSession clientSession);

    /// <summary>Main thread: takes one encoded packet (header included) to be written at the next <see cref="FlushStaged"/>.</summary>
    void SendRequest(MemoryStream packet);

    /// <summary>Closes the connection; on the main thread, what was staged is written first.</summary>
    void Disconnect();

    /// <summary>Main thread, once a frame: the transport's per-frame work.</summary>
    void Update();

    /// <summary>The transport's name on the developer overlay ("tcp", "websocket").</summary>
    string Transport { get; }

    /// <summary>
    /// Main thread, once per frame after the game's updates (or at the end of a driving update): hands the packets taken
    /// by <see cref="SendRequest"/> since the last flush to the wire. It must not block on the network.
    /// </summary>
    void FlushStaged();

    /// <summary>
    /// Main thread: the hand-over queue has room again after <see cref="IClientSession.ReceiveFull"/> told the session to
    /// stop reading; reading resumes (off the main thread).
    /// </summary>
    void ResumeReceive();
}
