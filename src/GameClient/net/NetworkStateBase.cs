namespace AOT.GameLib.Network;

/// <summary>What the three handler states share: the connection values copied from the handler at the switch.</summary>
public abstract class NetworkStateBase : INetworkState
{
    protected NetworkStateBase(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
    {
        Owner = owner;
        Host = host;
        Port = port;
        Resolver = resolver;
        ClientSession = clientSession;
    }

    protected NetworkHandler Owner { get; }

    protected string Host { get; }

    protected int Port { get; }

    protected IProtocolResolver? Resolver { get; }

    protected IClientSession? ClientSession { get; }

    public abstract void Enter(INetworkHandler networkHandler);

    public virtual void Connect(string host, int port, IProtocolResolver protocolResolver)
    {
    }

    public virtual void Disconnect()
    {
    }

    public abstract void Reconnect();

    public abstract void Send(MemoryStream packet);

    /// <summary>Connects the existing transport session again, so that its buffers and client session are kept.</summary>
    protected void ReconnectSession()
    {
        if (ClientSession == null || Resolver == null) return;
        var connector = Owner.CreateConnector(Owner.OnReconnectComplete, Owner.OnReconnectFail);
        connector?.Connect(Host, Port, Resolver, ClientSession.Session);
    }
}
