using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The answer to a subscribe-message request (<see cref="OrbelSDKImpl.RequestSubscribeMessage"/>).</summary>
public class SubscribeInfo
{
    /// <summary>The platform's answer as JSON, kept as it came; null when none.</summary>
    public JsonNode? data;
    /// <summary>Further data as JSON, kept as it came; null when none.</summary>
    public JsonNode? extra;

    internal static SubscribeInfo Read(JsonObject? o) => o == null ? new SubscribeInfo() : new SubscribeInfo
    {
        data = JsonRead.Node(o, "data"),
        extra = JsonRead.Node(o, "extra"),
    };

    /// <summary>The record as compact JSON with "data" and "extra" as they are.</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["data"] = data?.DeepClone(),
        ["extra"] = extra?.DeepClone(),
    });
}
