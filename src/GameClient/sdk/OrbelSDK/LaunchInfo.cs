using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>How the game was launched; returned by the platform implementation, not by the listener.</summary>
public class LaunchInfo
{
    public string scene = "";
    public JsonNode? query;
    public JsonNode? extra;
    public string? shareTicket;
    public JsonNode? referrerInfo;

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["scene"] = scene,
        ["query"] = query == null ? null : JsonText.Write(query),
        ["extra"] = extra == null ? null : JsonText.Write(extra),
        ["shareTicket"] = shareTicket,
        ["referrerInfo"] = referrerInfo == null ? null : JsonText.Write(referrerInfo),
    });
}
