/*
 * Names the live stream to open and writes it as JSON; feedId and nonceId are written as null when
 * unset, not left out.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class OpenChannelsLiveInfo
{
    public string finderUserName = "";
    public string? feedId;
    public string? nonceId;

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["finderUserName"] = finderUserName,
        ["feedId"] = feedId,
        ["nonceId"] = nonceId,
    });
}
