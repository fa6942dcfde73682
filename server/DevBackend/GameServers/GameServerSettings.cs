using System.Text;
using System.Text.Json.Nodes;

namespace DevBackend.GameServers;

/// <summary>The "gameServers" section of backend.json.</summary>
public sealed class GameServerSettings
{
    public int TcpPort { get; init; }

    public int WebSocketPort { get; init; }

    public int CodecPort { get; init; }

    /// <summary>Key bytes each side of the message-id codec sends before its first package; shared with the client's "NetPackageKey".</summary>
    public byte[] NetPackageKey { get; init; } = [];

    /// <summary>Bytes a connection may have waiting to be sent before it counts as stuck and is closed.</summary>
    public int MaxSendQueueBytes { get; init; } = 1 << 20;

    public int MaxCodecBodyBytes { get; init; } = 65536;

    public static GameServerSettings From(JsonObject section)
    {
        int Int(string key, int fallback) => section[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;
        var key = section["netPackageKey"] is JsonValue k && k.TryGetValue<string>(out var s) ? s : "";
        return new GameServerSettings
        {
            TcpPort = Int("tcpPort", 0),
            WebSocketPort = Int("wsPort", 0),
            CodecPort = Int("codecPort", 0),
            NetPackageKey = Encoding.UTF8.GetBytes(key),
            MaxSendQueueBytes = Int("maxSendQueueBytes", 1 << 20),
            MaxCodecBodyBytes = Int("maxCodecBodyBytes", 65536),
        };
    }
}
