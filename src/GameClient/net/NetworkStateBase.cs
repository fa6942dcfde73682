namespace AOT.GameLib.Network;

/// <summary>What the three handler states share: the connection values copied from the handler at the switch.</summary>
public abstract class NetworkStateBase : INetworkState
{
    /// <summary>A state with the handler's connection values.</summary>
    protected NetworkStateBase(NetworkHandler owner, string host, int port, IProtocolResolver? resolver, IClientSession? clientSession)
    {
        Owner = owner;
        Host = host;
        Port = port;
        Resolver = resolver;
        ClientSession = clientSession;
    }

    /// <summary>The handler the state belongs to.</summary>
    protected NetworkHandler Owner { get; }

    /// <summary>The connection's host.</summary>
    protected string Host { get; }

    /// <summary>The connection's port.</summary>
    protected int Port { get; }

    /// <summary>The connection's packet cutter.</summary>
    protected IProtocolResolver? Resolver { get; }

    /// <summary>The connection's client session; null before a first connection succeeded.</summary>
    protected IClientSession? ClientSession { get; }

    /// <inheritdoc/>
    public abstract void Enter(INetworkHandler networkHandler);

    /// <summary>Does nothing: only the not-yet-connected state starts a connection.</summary>
    public virtual void Connect(string host, int port, IProtocolResolver protocolResolver)
    {
    }

    /// <summary>Closes the client session's connection, if there is one.</summary>
    public virtual void Disconnect()
    {
    }

    /// <inheritdoc/>
    public abstract void Reconnect();

    /// <inheritdoc/>
    public abstract void Send(MemoryStream packet);

    /// <summary>Connects the existing transport session again, so that its buffers and client session are kept.</summary>
    protected void ReconnectSession()
    {
        if (ClientSession == null || Resolver == null) return;
        var connector = Owner.CreateConnector(Owner.OnReconnectComplete, Owner.OnReconnectFail);
        connector?.Connect(Host, Port, Resolver, ClientSession.Session);
    }
}
