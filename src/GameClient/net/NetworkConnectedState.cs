/*
 * Passes sends and disconnects to the live client session, and announces the completed connection
 * on entry.
 */
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>While the session is connected.</summary>
public sealed class NetworkConnectedState : NetworkStateBase
{
    public NetworkConnectedState(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
        : base(owner, host, port, resolver, clientSession)
    {
    }

    public override void Enter(INetworkHandler networkHandler) => Owner.RaiseConnectComplete();

    /// <summary>
    /// Does not change state itself; NetworkHandler.Update switches after taking a DISCONNECT event
    /// from the queue.
    /// </summary>
    public override void Disconnect() => ClientSession?.Disconnect();

    public override void Reconnect()
    {
        // The old connection is closed before a new attempt starts.
        ClientSession?.Disconnect();
        ReconnectSession();
    }

    public override void Send(MemoryStream packet)
    {
        if (ClientSession != null) ClientSession.Send(packet);
        else GameLogger.Log("断网下不能发包");
    }
}
