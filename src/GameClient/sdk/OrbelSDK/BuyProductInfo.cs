using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A purchase made outside a game request (for example in the publisher's store).</summary>
public class BuyProductInfo
{
    /// <summary>
    /// How the purchase was paid, as the publisher numbers it; 1 until an answer is read, 0 when the answer had none.
    /// </summary>
    public int payType = 1;
    /// <summary>What was bought; null until an answer is read, then always set.</summary>
    public BuyProductDataInfo? data;

    internal static BuyProductInfo Read(JsonObject? o) => o == null ? new BuyProductInfo() : new BuyProductInfo
    {
        payType = JsonRead.Int(o, "payType"),
        data = BuyProductDataInfo.Read(JsonRead.Node(o, "data") as JsonObject),
    };

    /// <summary>The record as compact JSON; "data" is the purchase's JSON text as a string value.</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["data"] = data?.toJson(),
        ["payType"] = payType,
    });
}
