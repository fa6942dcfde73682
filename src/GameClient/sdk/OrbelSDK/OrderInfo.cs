using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// A payment order, sent with <see cref="OrbelSDKImpl.Pay"/>. Game code fills the fields; the SDK reads them as they
/// are.
/// </summary>
public class OrderInfo
{
    /// <summary>The price as decimal text; "0" until set.</summary>
    public string amount = "0";
    /// <summary>The game's own order number, which the payment result and the game's servers refer to.</summary>
    public string orderNo = "";
    /// <summary>The store's product id.</summary>
    public string productId = "";
    /// <summary>The product's name as the payment page shows it.</summary>
    public string productName = "";
    /// <summary>How many of the product are bought.</summary>
    public int productCount;
    /// <summary>The game server's signature over the order, when its payment flow requires one.</summary>
    public string sign = "";
    /// <summary>Free text passed through the payment to the game's servers.</summary>
    public string extend = "";
    /// <summary>The role that pays; written as a nested object (null when not set).</summary>
    public RoleInfo? roleInfo;
    /// <summary>The currency code of <see cref="amount"/>.</summary>
    public string currency = "";
    /// <summary>A task number the publisher's payment flow may ask for; 0 when unused.</summary>
    public int taskNum;
    /// <summary>A further free text passed through to the SDK.</summary>
    public string extstr = "";
    /// <summary>The price in the player's local currency, as text.</summary>
    public string localPrice = "";
    /// <summary>The currency code of <see cref="localPrice"/>.</summary>
    public string localCurrency = "";

    /// <summary>The order as a JSON object, for embedding in a larger payload.</summary>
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

    /// <summary>The order as compact JSON: every field in declaration order, the role as a nested object.</summary>
    public string toJson() => JsonText.Write(toObj());
}
