/*
 * Holds the credentials and screen orientation for initialisation. toJson only serialises toObj,
 * so a key added there shows up in both forms.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The application's credentials for the SDK's initialisation.</summary>
public class InitConfig
{
    public string appId = "";
    public string appSecretKey = "";
    public bool islandscape;

    public JsonObject toObj() => new()
    {
        ["appId"] = appId,
        ["appSecretKey"] = appSecretKey,
        ["islandscape"] = islandscape,
    };

    public string toJson() => JsonText.Write(toObj());
}
