/*
 * Opens a fresh connection on Connect and, on Reconnect, retries over the client session's
 * existing transport session; a packet sent in this state is dropped with a log line.
 */
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>Before any connection, and after a failed reconnection.</summary>
public sealed class NetworkNoneState : NetworkStateBase
{
    public NetworkNoneState(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
        : base(owner, host, port, resolver, clientSession)
    {
    }

    public override void Enter(INetworkHandler networkHandler)
    {
    }

    public override void Connect(string host, int port, IProtocolResolver protocolResolver)
    {
        Owner.SettingConnector(host, port, protocolResolver);
        var connector = Owner.CreateConnector(Owner.OnConnnectComplete, Owner.OnConnectFail);
        connector?.Connect(host, port, protocolResolver, null);
    }

    /// <summary>
    /// Returns without creating a connector when the resolver or client session is null, so neither
    /// reconnect callback is passed on.
    /// </summary>
    public override void Reconnect() => ReconnectSession();

    public override void Send(MemoryStream packet) => GameLogger.Log("断网了不能发包");
}
