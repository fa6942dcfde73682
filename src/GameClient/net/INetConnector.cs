namespace AOT.GameLib.Network;

/// <summary>Starts a connection and reports the outcome once through its handlers.</summary>
public interface INetConnector
{
    /// <summary>Starts connecting and returns at once. A session passed in is connected again (a reconnection).</summary>
    bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session);

    ConnectHandler connectHandler { set; }

    FailHandler failHandler { set; }
}
