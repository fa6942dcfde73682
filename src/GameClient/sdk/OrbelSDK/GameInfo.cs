/*
 * Packs a role event as JSON, either as text or as an object. Each toObj call builds a new tree,
 * because a JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A role report event.</summary>
public class GameInfo
{
    public int eventType;
    public string extend = "";
    public RoleInfo? roleInfo;

    public JsonObject toObj() => new()
    {
        ["eventType"] = eventType,
        ["extend"] = extend,
        ["roleInfo"] = RoleInfo.ObjOf(roleInfo),
    };

    public string toJson() => JsonText.Write(toObj());
}
