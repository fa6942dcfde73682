namespace AOT.GameLib.Network;

/// <summary>Sizes, limits and connection error codes shared by every transport.</summary>
public static class NetConstants
{
    public const int SEND_BUFFERQUEUE_POWER = 17;
    public const int RECV_BUFFERQUEUE_POWER = 17;
    public const int SEND_BUFFER_SIZE = 65536;
    public const int RECV_BUFFER_SIZE = 65536;
    public const int PACKET_BUFFER_SIZE = 65536;
    public const int PACKET_PROCESS_PERFRAME = 30;
    public const int CONNECT_TIMEOUT = 10;

    /// <summary>Received packets a session may have waiting for the main thread before it stops reading.</summary>
    public const int RECV_QUEUE_MAX_PACKETS = 8192;

    /// <summary>Received payload bytes a session may have waiting for the main thread before it stops reading.</summary>
    public const int RECV_QUEUE_MAX_BYTES = 4 << 20;

    /// <summary>Outgoing bytes a session may hold (staged and not yet written); a packet beyond it is dropped.</summary>
    public const int SEND_QUEUE_MAX_BYTES = 1 << 20;

    /// <summary>The largest WebSocket message accepted; a longer one is a protocol error.</summary>
    public const int WS_MAX_MESSAGE_SIZE = 1 << 20;

    public const int ErrorNone = 0;
    public const int ErrorDNS = 1;
    public const int ErrorConnectTimeout = 2;
    public const int ErrorSocketException = 3;
    public const int ErrorConnectFailed = 4;

    /// <summary>Reported by the WebSocket transport for any failure of the client.</summary>
    public const int ErrorWebSocket = 999;
}
