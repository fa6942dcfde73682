using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>What a <see cref="BuyProductInfo"/> purchase bought.</summary>
public class BuyProductDataInfo
{
    /// <summary>The amount paid, in the store's unit; 0 when unknown.</summary>
    public int amount;
    /// <summary>The store's product id.</summary>
    public string productId = "";
    /// <summary>The product's name.</summary>
    public string productName = "";
    /// <summary>The id of a gift that came with the purchase; empty when none.</summary>
    public string giftId = "";

    /// <summary>
    /// A null object gives a record with amount 0 and empty texts, so callers need no null check.
    /// </summary>
    internal static BuyProductDataInfo Read(JsonObject? o) => o == null ? new BuyProductDataInfo() : new BuyProductDataInfo
    {
        amount = JsonRead.Int(o, "amount"),
        productId = JsonRead.Text(o, "productId"),
        productName = JsonRead.Text(o, "productName"),
        giftId = JsonRead.Text(o, "giftId"),
    };

    /// <summary>The record as compact JSON with the keys "amount", "productId", "productName" and "giftId".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["amount"] = amount,
        ["productId"] = productId,
        ["productName"] = productName,
        ["giftId"] = giftId,
    });
}
