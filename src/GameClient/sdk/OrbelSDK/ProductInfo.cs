/*
 * Holds one product as the SDK describes it, with prices kept as text.
 * OrbelSDKListener.GetProductInfoList creates one for each element of the answer's product array.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>One product of a product query.</summary>
public class ProductInfo
{
    public string productId = "";
    public string price = "";
    public string currency = "";
    public string displayPrice = "";
    public string localPrice = "";
    public string localCurrency = "";
    public string goodsDescription = "";

    /// <summary>
    /// Null stands for an array element that was not an object and gives a product whose fields are
    /// all empty, so an empty productId marks an entry that can't be bought.
    /// </summary>
    internal static ProductInfo Read(JsonObject? o) => o == null ? new ProductInfo() : new ProductInfo
    {
        productId = JsonRead.Text(o, "productId"),
        price = JsonRead.Text(o, "price"),
        currency = JsonRead.Text(o, "currency"),
        displayPrice = JsonRead.Text(o, "displayPrice"),
        localPrice = JsonRead.Text(o, "localPrice"),
        localCurrency = JsonRead.Text(o, "localCurrency"),
        goodsDescription = JsonRead.Text(o, "goodsDescription"),
    };
}
