namespace AOT.GameLib.Network;

/// <summary>Sizes, limits and connection error codes shared by every transport.</summary>
public static class NetConstants
{
    /// <summary>
    /// Size of a send ring as a power of two (128 KiB); the built-in transports stage sends without one.
    /// </summary>
    public const int SEND_BUFFERQUEUE_POWER = 17;
    /// <summary>Size of a session's receive ring, as a power of two (128 KiB).</summary>
    public const int RECV_BUFFERQUEUE_POWER = 17;
    /// <summary>Bytes a TCP session writes to its socket at once.</summary>
    public const int SEND_BUFFER_SIZE = 65536;
    /// <summary>Bytes a session reads from its socket at once.</summary>
    public const int RECV_BUFFER_SIZE = 65536;
    /// <summary>Room of a session's read buffer beyond one read, for the rest of a packet cut across reads.</summary>
    public const int PACKET_BUFFER_SIZE = 65536;
    /// <summary>Received packets delivered to the game code per frame and client.</summary>
    public const int PACKET_PROCESS_PERFRAME = 30;
    /// <summary>Seconds a connection attempt may take.</summary>
    public const int CONNECT_TIMEOUT = 10;

    /// <summary>Received packets a session may have waiting for the main thread before it stops reading.</summary>
    public const int RECV_QUEUE_MAX_PACKETS = 8192;

    /// <summary>Received payload bytes a session may have waiting for the main thread before it stops reading.</summary>
    public const int RECV_QUEUE_MAX_BYTES = 4 << 20;

    /// <summary>Outgoing bytes a session may hold (staged and not yet written); a packet beyond it is dropped.</summary>
    public const int SEND_QUEUE_MAX_BYTES = 1 << 20;

    /// <summary>The largest WebSocket message accepted; a longer one is a protocol error.</summary>
    public const int WS_MAX_MESSAGE_SIZE = 1 << 20;

    /// <summary>No error.</summary>
    public const int ErrorNone = 0;
    /// <summary>The host name could not be resolved.</summary>
    public const int ErrorDNS = 1;
    /// <summary>The connection attempt took longer than <see cref="CONNECT_TIMEOUT"/>.</summary>
    public const int ErrorConnectTimeout = 2;
    /// <summary>The socket failed.</summary>
    public const int ErrorSocketException = 3;
    /// <summary>The server refused or did not answer the connection.</summary>
    public const int ErrorConnectFailed = 4;

    /// <summary>Reported by the WebSocket transport for any failure of the client.</summary>
    public const int ErrorWebSocket = 999;
}
