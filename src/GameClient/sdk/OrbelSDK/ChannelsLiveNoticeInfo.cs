/*
 * Carries one live notice between the SDK's JSON answer and the game. Read fills it through
 * JsonRead, and toJson writes it back as compact text.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ChannelsLiveNoticeInfo
{
    public string? noticeId;
    public int status;
    public string? startTime;
    public string? headUrl;
    public string? nickname;
    public bool reservable;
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

    /// <summary>
    /// otherInfos goes out as a string holding JSON text, not as a nested object, so {"a":1}
    /// becomes "{\"a\":1}".
    /// </summary>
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
