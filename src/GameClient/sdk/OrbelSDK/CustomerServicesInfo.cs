/*
 * Pairs a customer-service session key with the player's role and writes both as JSON, the role
 * nested as an object.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class CustomerServicesInfo
{
    public string sessionKey = "";
    public RoleInfo? roleInfo;

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["sessionKey"] = sessionKey,
        ["roleInfo"] = RoleInfo.ObjOf(roleInfo),
    });
}
