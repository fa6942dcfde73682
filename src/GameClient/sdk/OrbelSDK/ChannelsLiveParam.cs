using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Which channel live stream to ask about, sent with <see cref="OrbelSDKImpl.GetChannelsLiveInfo"/>.</summary>
public class ChannelsLiveParam
{
    /// <summary>The channel's user name.</summary>
    public string? finderUserName;
    /// <summary>The start of the period asked about, in the platform's time unit; 0 for none.</summary>
    public long startTime;
    /// <summary>The end of the period asked about, in the platform's time unit; 0 for none.</summary>
    public long endTime;

    /// <summary>The request as compact JSON with the keys "finderUserName", "startTime" and "endTime".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["finderUserName"] = finderUserName,
        ["startTime"] = startTime,
        ["endTime"] = endTime,
    });
}
