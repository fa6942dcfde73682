/*
 * Declares how a client drives one connection: operations go in as calls, while outcomes and
 * packets come back as events.
 */
namespace AOT.GameLib.Network;

/// <summary>Owns one connection's state machine and its hand-over queue.</summary>
public interface INetworkHandler
{
    event Action<int>? mConnectFailEvent;

    event Action<int>? mReconnectFailEvent;

    event Action<int>? mConnectCompleteEvent;

    event Action<int>? mDisconnectedCompleteEvent;

    /// <summary>
    /// NetworkHandler reuses one stream for its packets, so a subscriber must copy what it keeps.
    /// </summary>
    event Action<MemoryStream>? mReceiveEventCallback;

    void Connect(string host, int port, IProtocolResolver protocolResolver);

    void Disconnect();

    void Reconnect();

    void Send(MemoryStream packet);

    void Update();

    void SwitchStateHandle(NETWORK_STATE state);
}
