namespace AOT.GameLib.Network;

/// <summary>Owns one connection's state machine and its hand-over queue.</summary>
public interface INetworkHandler
{
    /// <summary>Raised on the main thread when a first connection fails, with the error code.</summary>
    event Action<int>? mConnectFailEvent;

    /// <summary>Raised on the main thread when a reconnection fails, with the error code.</summary>
    event Action<int>? mReconnectFailEvent;

    /// <summary>Raised on the main thread when the connection is made; the argument is 0.</summary>
    event Action<int>? mConnectCompleteEvent;

    /// <summary>
    /// Raised on the main thread when the connection has ended and every packet received before has been delivered; the
    /// argument is 0.
    /// </summary>
    event Action<int>? mDisconnectedCompleteEvent;

    /// <summary>
    /// Raised on the main thread for each received packet, in order, at most <see
    /// cref="NetConstants.PACKET_PROCESS_PERFRAME"/> a frame.
    /// </summary>
    event Action<MemoryStream>? mReceiveEventCallback;

    /// <summary>Starts a first connection with <paramref name="protocolResolver"/> as the packet cutter.</summary>
    void Connect(string host, int port, IProtocolResolver protocolResolver);

    /// <summary>Closes the connection.</summary>
    void Disconnect();

    /// <summary>Connects again to the last address.</summary>
    void Reconnect();

    /// <summary>Sends an encoded packet while connected; otherwise it is dropped.</summary>
    void Send(MemoryStream packet);

    /// <summary>Main thread, once a frame: takes the connection's events and delivers its packets.</summary>
    void Update();

    /// <summary>
    /// Switches to the state of <paramref name="state"/> and enters it (which raises its event); the same state again
    /// does nothing.
    /// </summary>
    void SwitchStateHandle(NETWORK_STATE state);
}
