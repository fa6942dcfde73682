using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A channel's live stream, the answer to <see cref="OrbelSDKImpl.GetChannelsLiveInfo"/>.</summary>
public class ChannelsLiveInfo
{
    /// <summary>The stream's state, as the platform numbers it.</summary>
    public int status;
    /// <summary>The stream's feed id, for <see cref="OpenChannelsLiveInfo.feedId"/>.</summary>
    public string? feedId;
    /// <summary>The stream's nonce id, for <see cref="OpenChannelsLiveInfo.nonceId"/>.</summary>
    public string? nonceId;
    /// <summary>The stream's description.</summary>
    public string? description;
    /// <summary>The address of the channel's avatar.</summary>
    public string? headUrl;
    /// <summary>The channel's display name.</summary>
    public string? nickname;
    /// <summary>Whether a replay exists, as the platform numbers it.</summary>
    public int replayStatus;
    /// <summary>Further data as JSON, kept as it came; null when none.</summary>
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

    /// <summary>The record as compact JSON; "otherInfos" is its JSON text as a string value.</summary>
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
