using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>How the game was launched; returned by the platform implementation, not by the listener.</summary>
public class LaunchInfo
{
    /// <summary>The scene the game was launched from, as the platform names it; empty when unknown.</summary>
    public string scene = "";
    /// <summary>The launch's query parameters as JSON; null when none.</summary>
    public JsonNode? query;
    /// <summary>Further launch data as JSON; null when none.</summary>
    public JsonNode? extra;
    /// <summary>The ticket of the share the game was launched from; null when none.</summary>
    public string? shareTicket;
    /// <summary>Who referred the launch, as JSON; null when none.</summary>
    public JsonNode? referrerInfo;

    /// <summary>
    /// The record as compact JSON; "query", "extra" and "referrerInfo" are their JSON texts as string values.
    /// </summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["scene"] = scene,
        ["query"] = query == null ? null : JsonText.Write(query),
        ["extra"] = extra == null ? null : JsonText.Write(extra),
        ["shareTicket"] = shareTicket,
        ["referrerInfo"] = referrerInfo == null ? null : JsonText.Write(referrerInfo),
    });
}
