namespace AOT.GameLib.Network;

/// <summary>Starts a connection and reports the outcome once through its handlers.</summary>
public interface INetConnector
{
    /// <summary>Starts connecting and returns at once. A session passed in is connected again (a reconnection).</summary>
    bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session);

    /// <summary>Called on the connector's thread when the connection is made, with its session.</summary>
    ConnectHandler connectHandler { set; }

    /// <summary>
    /// Called on the connector's thread when the connection fails, with one of the error codes of <see
    /// cref="NetConstants"/>.
    /// </summary>
    FailHandler failHandler { set; }
}
