/*
 * Holds the data of a payment order and writes it as JSON for the SDK, with the role nested as an
 * object of its own.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A payment order.</summary>
public class OrderInfo
{
    /// <summary>
    /// The amount is text, so it is sent exactly as the caller formatted it, with no rounding or
    /// culture-dependent separator added here.
    /// </summary>
    public string amount = "0";
    public string orderNo = "";
    public string productId = "";
    public string productName = "";
    public int productCount;
    public string sign = "";
    public string extend = "";
    public RoleInfo? roleInfo;
    public string currency = "";
    public int taskNum;
    public string extstr = "";
    public string localPrice = "";
    public string localCurrency = "";

    /// <summary>
    /// Builds new nodes on every call. A JsonNode can have only one parent, so reusing a role
    /// object in a second tree would throw; RoleInfo.ObjOf also makes a new one each time.
    /// </summary>
    public JsonObject toObj() => new()
    {
        ["amount"] = amount,
        ["orderNo"] = orderNo,
        ["productId"] = productId,
        ["productName"] = productName,
        ["productCount"] = productCount,
        ["sign"] = sign,
        ["extend"] = extend,
        ["roleInfo"] = RoleInfo.ObjOf(roleInfo),
        ["currency"] = currency,
        ["taskNum"] = taskNum,
        ["extstr"] = extstr,
        ["localPrice"] = localPrice,
        ["localCurrency"] = localCurrency,
    };

    public string toJson() => JsonText.Write(toObj());
}
