using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// The player's role as the SDK sees it: sent with role reports, payments, surveys, the user centre and customer
/// service. Every field is text.
/// </summary>
public class RoleInfo
{
    /// <summary>The id of the game server the role plays on.</summary>
    public string serverId = "";
    /// <summary>The game server's display name.</summary>
    public string serverName = "";
    /// <summary>The role's id.</summary>
    public string roleId = "";
    /// <summary>The role's display name.</summary>
    public string roleName = "";
    /// <summary>The role's level as decimal text; "0" until set.</summary>
    public string roleLevel = "0";
    /// <summary>The role's VIP level as decimal text; "0" until set.</summary>
    public string roleVipLevel = "0";
    /// <summary>When the role was created, in the form the publisher asks for.</summary>
    public string roleCreateTime = "";
    /// <summary>Free text describing further role properties.</summary>
    public string properties = "";
    /// <summary>The role's combat value as text.</summary>
    public string combatValue = "";
    /// <summary>The version of the game's resources the role plays with.</summary>
    public string gameResVersion = "";

    /// <summary>The role as a JSON object, for embedding in a larger payload.</summary>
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

    /// <summary>The role as compact JSON, every field in declaration order.</summary>
    public string toJson() => JsonText.Write(toObj());

    /// <summary>
    /// A role embedded as an object; a missing role is written as null rather than failing the request.
    /// </summary>
    internal static JsonNode? ObjOf(RoleInfo? role) => role?.toObj();
}
