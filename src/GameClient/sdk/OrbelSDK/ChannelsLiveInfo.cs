/*
 * Carries the state of a live channel to and from JSON; a null object reads as a record with zero
 * numbers and null texts.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ChannelsLiveInfo
{
    public int status;
    public string? feedId;
    public string? nonceId;
    public string? description;
    public string? headUrl;
    public string? nickname;
    public int replayStatus;
    /// <summary>
    /// Kept as a parsed node, but toJson writes it as JSON text inside a string: {"a":1} goes out
    /// as "{\"a\":1}". Writing text also avoids attaching the node to a second parent, which
    /// JsonObject refuses.
    /// </summary>
    public JsonNode? otherInfos;

    internal static ChannelsLiveInfo Read(JsonObject? o) => o == null ? new ChannelsLiveInfo() : new ChannelsLiveInfo
    {
        status = JsonRead.Int(o, "status"),
        feedId = JsonRead.Text(o, "feedId"),
        nonceId = JsonRead.Text(o, "nonceId"),
        description = JsonRead.Text(o, "description"),
        headUrl = JsonRead.Text(o, "headUrl"),
        nickname = JsonRead.Text(o, "nickname"),
        replayStatus = JsonRead.Int(o, "replayStatus"),
        otherInfos = JsonRead.Node(o, "otherInfos"),
    };

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["status"] = status,
        ["feedId"] = feedId,
        ["nonceId"] = nonceId,
        ["description"] = description,
        ["headUrl"] = headUrl,
        ["nickname"] = nickname,
        ["replayStatus"] = replayStatus,
        ["otherInfos"] = otherInfos == null ? null : JsonText.Write(otherInfos),
    });
}
