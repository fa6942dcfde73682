/*
 * Carries two free-form JSON values, read from an object and written back as text.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class SubscribeInfo
{
    public JsonNode? data;
    public JsonNode? extra;

    internal static SubscribeInfo Read(JsonObject? o) => o == null ? new SubscribeInfo() : new SubscribeInfo
    {
        data = JsonRead.Node(o, "data"),
        extra = JsonRead.Node(o, "extra"),
    };

    /// <summary>
    /// Clones both values because a JsonNode can have just one parent and these may already have
    /// theirs.
    /// </summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["data"] = data?.DeepClone(),
        ["extra"] = extra?.DeepClone(),
    });
}
