using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// Opens the publisher's customer service, sent with <see cref="OrbelSDKImpl.EnterCustomerServices"/>.
/// </summary>
public class CustomerServicesInfo
{
    /// <summary>The customer-service session key the publisher issued, or empty.</summary>
    public string sessionKey = "";
    /// <summary>The role asking for help; written as a nested object (null when not set).</summary>
    public RoleInfo? roleInfo;

    /// <summary>The request as compact JSON with the keys "sessionKey" and "roleInfo".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["sessionKey"] = sessionKey,
        ["roleInfo"] = RoleInfo.ObjOf(roleInfo),
    });
}
