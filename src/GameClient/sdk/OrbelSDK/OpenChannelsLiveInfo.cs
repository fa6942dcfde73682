using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Which channel live stream to open, sent with <see cref="OrbelSDKImpl.OpenChannelsLive"/>.</summary>
public class OpenChannelsLiveInfo
{
    /// <summary>The channel's user name.</summary>
    public string finderUserName = "";
    /// <summary>The stream's feed id; null for the channel's current stream.</summary>
    public string? feedId;
    /// <summary>The stream's nonce id that goes with <see cref="feedId"/>.</summary>
    public string? nonceId;

    /// <summary>The request as compact JSON with the keys "finderUserName", "feedId" and "nonceId".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["finderUserName"] = finderUserName,
        ["feedId"] = feedId,
        ["nonceId"] = nonceId,
    });
}
