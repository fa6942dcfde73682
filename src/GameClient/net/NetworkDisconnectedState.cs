using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>After the session was lost or closed.</summary>
public sealed class NetworkDisconnectedState : NetworkStateBase
{
    /// <summary>The disconnected state of <paramref name="owner"/>'s connection.</summary>
    public NetworkDisconnectedState(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
        : base(owner, host, port, resolver, clientSession)
    {
    }

    /// <summary>Raises the disconnection event.</summary>
    public override void Enter(INetworkHandler networkHandler)
    {
        Owner.RaiseDisconnectedComplete();
    }

    /// <summary>Connects the session again.</summary>
    public override void Reconnect() => ReconnectSession();

    /// <summary>Drops the packet (logged): there is no connection.</summary>
    public override void Send(MemoryStream packet) => GameLogger.Log("断网下不能发包");
}
