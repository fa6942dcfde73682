using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>While the session is connected.</summary>
public sealed class NetworkConnectedState : NetworkStateBase
{
    /// <summary>The connected state of <paramref name="owner"/>'s connection.</summary>
    public NetworkConnectedState(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
        : base(owner, host, port, resolver, clientSession)
    {
    }

    /// <summary>Raises the connection-complete event.</summary>
    public override void Enter(INetworkHandler networkHandler) => Owner.RaiseConnectComplete();

    /// <summary>Closes the connection.</summary>
    public override void Disconnect() => ClientSession?.Disconnect();

    /// <summary>Closes the connection and connects its session again.</summary>
    public override void Reconnect()
    {
        // The old connection is closed before a new attempt starts.
        ClientSession?.Disconnect();
        ReconnectSession();
    }

    /// <summary>Stages the packet on the client session.</summary>
    public override void Send(MemoryStream packet)
    {
        if (ClientSession != null) ClientSession.Send(packet);
        else GameLogger.Log("断网下不能发包");
    }
}
