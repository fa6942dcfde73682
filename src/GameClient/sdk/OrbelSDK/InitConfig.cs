using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The application's credentials for the SDK's initialisation.</summary>
public class InitConfig
{
    /// <summary>The publisher-assigned application id, an 8-digit decimal text.</summary>
    public string appId = "";
    /// <summary>The publisher-issued application secret, passed on unread; never write it to a log.</summary>
    public string appSecretKey = "";
    /// <summary>Whether the game runs in landscape; false by default.</summary>
    public bool islandscape;

    /// <summary>The record as a JSON object, for embedding in a larger payload.</summary>
    public JsonObject toObj() => new()
    {
        ["appId"] = appId,
        ["appSecretKey"] = appSecretKey,
        ["islandscape"] = islandscape,
    };

    /// <summary>The record as compact JSON with the keys "appId", "appSecretKey" and "islandscape".</summary>
    public string toJson() => JsonText.Write(toObj());
}
