namespace AOT.GameLib.Network;

/// <summary>Sizes, limits and connection error codes shared by every transport.</summary>
public static class TCPCommon
{
    public const int SEND_BUFFERQUEUE_POWER = 17;
    public const int RECV_BUFFERQUEUE_POWER = 17;
    public const int SEND_BUFFER_SIZE = 65536;
    public const int RECV_BUFFER_SIZE = 65536;
    public const int PACKET_BUFFER_SIZE = 65536;
    public const int PACKET_PROCESS_PERFRAME = 30;
    public const int CONNECT_TIMEOUT = 10;

    public const int ErrorNone = 0;
    public const int ErrorDNS = 1;
    public const int ErrorConnectTimeout = 2;
    public const int ErrorSocketException = 3;
    public const int ErrorConnectFailed = 4;

    /// <summary>Reported by the WebSocket transport for any failure of the client.</summary>
    public const int ErrorWebSocket = 999;
}
