namespace AOT.GameLib.Network;

/// <summary>Makes the connectors of the network handler.</summary>
public static class ConnectorFactory
{
    public static INetConnector CreateConnector(ConnectHandler connectHandler, FailHandler failHandler) =>
        new TCPConnector { connectHandler = connectHandler, failHandler = failHandler };
}
