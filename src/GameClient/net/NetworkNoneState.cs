using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>Before any connection, and after a failed reconnection.</summary>
public sealed class NetworkNoneState : NetworkStateBase
{
    /// <summary>The not-yet-connected state of <paramref name="owner"/>'s connection.</summary>
    public NetworkNoneState(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
        : base(owner, host, port, resolver, clientSession)
    {
    }

    /// <summary>Raises nothing.</summary>
    public override void Enter(INetworkHandler networkHandler)
    {
    }

    /// <summary>Starts a connection attempt to the address.</summary>
    public override void Connect(string host, int port, IProtocolResolver protocolResolver)
    {
        Owner.SettingConnector(host, port, protocolResolver);
        var connector = Owner.CreateConnector(Owner.OnConnnectComplete, Owner.OnConnectFail);
        connector?.Connect(host, port, protocolResolver, null);
    }

    /// <summary>Connects the session again.</summary>
    public override void Reconnect() => ReconnectSession();

    /// <summary>Drops the packet (logged): there is no connection.</summary>
    public override void Send(MemoryStream packet) => GameLogger.Log("断网了不能发包");
}
