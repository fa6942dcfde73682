using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A game event reported to the channel, sent with <see cref="OrbelSDKImpl.ReportChannelGameInfo"/>.</summary>
public class ChannelGameInfo
{
    /// <summary>The event; written as its number.</summary>
    public EVENT_TYPE eventType;
    /// <summary>Free text sent with the event.</summary>
    public string extend = "";
    /// <summary>The action code of an <see cref="EVENT_TYPE.EVENT_TYPE_ACTIONCODE"/> event; null when unused.</summary>
    public string? actionCode;
    /// <summary>A name for the event; null when unused.</summary>
    public string? eventName;

    /// <summary>The report as compact JSON with the keys "eventType", "extend", "actionCode" and "eventName".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["eventType"] = (int)eventType,
        ["extend"] = extend,
        ["actionCode"] = actionCode,
        ["eventName"] = eventName,
    });
}
