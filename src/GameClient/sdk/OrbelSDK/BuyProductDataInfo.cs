/*
 * Carries the product details of a purchase to and from JSON, with the same keys in both
 * directions.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class BuyProductDataInfo
{
    public int amount;
    public string productId = "";
    public string productName = "";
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

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["amount"] = amount,
        ["productId"] = productId,
        ["productName"] = productName,
        ["giftId"] = giftId,
    });
}
