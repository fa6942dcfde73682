using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The player's role as the SDK sees it.</summary>
public class RoleInfo
{
    public string serverId = "";
    public string serverName = "";
    public string roleId = "";
    public string roleName = "";
    public string roleLevel = "0";
    public string roleVipLevel = "0";
    public string roleCreateTime = "";
    public string properties = "";
    public string combatValue = "";
    public string gameResVersion = "";

    public JsonObject toObj() => new()
    {
        ["serverId"] = serverId,
        ["serverName"] = serverName,
        ["roleId"] = roleId,
        ["roleName"] = roleName,
        ["roleLevel"] = roleLevel,
        ["roleVipLevel"] = roleVipLevel,
        ["roleCreateTime"] = roleCreateTime,
        ["properties"] = properties,
        ["combatValue"] = combatValue,
        ["gameResVersion"] = gameResVersion,
    };

    public string toJson() => JsonText.Write(toObj());

    /// <summary>A role embedded as an object; a missing role is written as null rather than failing the request.</summary>
    internal static JsonNode? ObjOf(RoleInfo? role) => role?.toObj();
}
