using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// A channel's announced live stream, the answer to <see cref="OrbelSDKImpl.GetChannelsLiveNoticeInfo"/>.
/// </summary>
public class ChannelsLiveNoticeInfo
{
    /// <summary>The announcement's id, for <see cref="OrbelSDKImpl.ReserveChannelsLive"/>.</summary>
    public string? noticeId;
    /// <summary>The announcement's state, as the platform numbers it.</summary>
    public int status;
    /// <summary>When the stream starts, as the platform sent it.</summary>
    public string? startTime;
    /// <summary>The address of the channel's avatar.</summary>
    public string? headUrl;
    /// <summary>The channel's display name.</summary>
    public string? nickname;
    /// <summary>Whether the player can reserve the stream.</summary>
    public bool reservable;
    /// <summary>Further data as JSON, kept as it came; null when none.</summary>
    public JsonNode? otherInfos;

    /// <summary>
    /// A null object leaves the strings null, while an object that lacks a key gives "" for it, so
    /// callers must allow for both.
    /// </summary>
    internal static ChannelsLiveNoticeInfo Read(JsonObject? o) => o == null ? new ChannelsLiveNoticeInfo() : new ChannelsLiveNoticeInfo
    {
        noticeId = JsonRead.Text(o, "noticeId"),
        status = JsonRead.Int(o, "status"),
        startTime = JsonRead.Text(o, "startTime"),
        headUrl = JsonRead.Text(o, "headUrl"),
        nickname = JsonRead.Text(o, "nickname"),
        reservable = JsonRead.Bool(o, "reservable"),
        otherInfos = JsonRead.Node(o, "otherInfos"),
    };

    /// <summary>The record as compact JSON; "otherInfos" is its JSON text as a string value.</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["status"] = status,
        ["noticeId"] = noticeId,
        ["startTime"] = startTime,
        ["headUrl"] = headUrl,
        ["nickname"] = nickname,
        ["reservable"] = reservable,
        ["otherInfos"] = otherInfos == null ? null : JsonText.Write(otherInfos),
    });
}
