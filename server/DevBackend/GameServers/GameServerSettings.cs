using System.Text;
using DevBackend.Hosting;

namespace DevBackend.GameServers;

/// <summary>The "gameServers" section of backend.json.</summary>
public sealed class GameServerSettings
{
    public const string SectionName = "gameServers";

    /// <summary>Ports of the standalone backend when the settings name none (in-process: free ports).</summary>
    public const int StandaloneTcpPort = 5090, StandaloneWebSocketPort = 5091, StandaloneCodecPort = 5092;

    public int TcpPort { get; init; }

    public int WebSocketPort { get; init; }

    public int CodecPort { get; init; }

    /// <summary>Key bytes each side of the message-id codec sends before its first package; shared with the client's "NetPackageKey".</summary>
    public byte[] NetPackageKey { get; init; } = [];

    /// <summary>Replies a connection may have waiting; past it the server stops reading that connection's requests
    /// until the queue drains. Broadcasts from others may take it to twice this, past which it is closed.</summary>
    public int MaxSendQueueBytes { get; init; } = 1 << 20;

    public int MaxCodecBodyBytes { get; init; } = 65536;

    /// <summary>Replies all connections together may have waiting before every reader pauses.</summary>
    public int MaxTotalSendQueueBytes { get; init; } = 64 << 20;

    /// <summary>Open connections of the three servers together; more are refused (closed at once) and logged.</summary>
    public int MaxConnections { get; init; } = 10000;

    /// <summary>File descriptors kept free, beyond those open at start, for everything else in the process (assemblies
    /// loaded later, stores, the game when embedded).</summary>
    public int DescriptorReserve { get; init; } = 128;

    /// <summary>A connection that completes no packet for this long is closed.</summary>
    public int IdleTimeoutSeconds { get; init; } = 300;

    /// <summary>A packet whose first byte came this long ago and is still incomplete closes its connection.</summary>
    public int FrameTimeoutSeconds { get; init; } = 15;

    /// <summary>A reply the peer does not take within this long (it stopped reading) closes its connection.</summary>
    public int StallTimeoutSeconds { get; init; } = 30;

    public static GameServerSettings From(BackendContext context)
    {
        var s = context.Read(SectionName);
        var standalone = context.Standalone;
        return new GameServerSettings
        {
            TcpPort = s.Int("tcpPort", standalone ? StandaloneTcpPort : 0, 0, 65535),
            WebSocketPort = s.Int("wsPort", standalone ? StandaloneWebSocketPort : 0, 0, 65535),
            CodecPort = s.Int("codecPort", standalone ? StandaloneCodecPort : 0, 0, 65535),
            NetPackageKey = Encoding.UTF8.GetBytes(s.Text("netPackageKey", "")),
            MaxSendQueueBytes = s.Int("maxSendQueueBytes", 1 << 20, 4096, 256 << 20),
            MaxCodecBodyBytes = s.Int("maxCodecBodyBytes", 65536, 1, 16 << 20),
            MaxTotalSendQueueBytes = s.Int("maxTotalSendQueueBytes", 64 << 20, 65536, int.MaxValue),
            MaxConnections = s.Int("maxConnections", 10000, 1, 1_000_000),
            DescriptorReserve = s.Int("descriptorReserve", 128, 0, 1_000_000),
            IdleTimeoutSeconds = s.Int("idleTimeoutSeconds", 300, 1, 86400),
            FrameTimeoutSeconds = s.Int("frameTimeoutSeconds", 15, 1, 3600),
            StallTimeoutSeconds = s.Int("stallTimeoutSeconds", 30, 1, 3600),
        };
    }
}
