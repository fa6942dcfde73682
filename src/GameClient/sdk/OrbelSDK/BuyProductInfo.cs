using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A purchase made outside a game request (for example in the publisher's store).</summary>
public class BuyProductInfo
{
    public int payType = 1;
    public BuyProductDataInfo? data;

    internal static BuyProductInfo Read(JsonObject? o) => o == null ? new BuyProductInfo() : new BuyProductInfo
    {
        payType = JsonRead.Int(o, "payType"),
        data = BuyProductDataInfo.Read(JsonRead.Node(o, "data") as JsonObject),
    };

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["data"] = data?.toJson(),
        ["payType"] = payType,
    });
}
