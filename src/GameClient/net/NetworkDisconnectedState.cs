/*
 * Announces the loss on entry, then waits for a reconnect.
 */
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>After the session was lost or closed.</summary>
public sealed class NetworkDisconnectedState : NetworkStateBase
{
    public NetworkDisconnectedState(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
        : base(owner, host, port, resolver, clientSession)
    {
    }

    public override void Enter(INetworkHandler networkHandler)
    {
        Owner.RaiseDisconnectedComplete();
    }

    public override void Reconnect() => ReconnectSession();

    /// <summary>
    /// The packet is logged and dropped, not kept for after a reconnect; NetworkHandler leaves it
    /// out of the sent totals.
    /// </summary>
    public override void Send(MemoryStream packet) => GameLogger.Log("断网下不能发包");
}
