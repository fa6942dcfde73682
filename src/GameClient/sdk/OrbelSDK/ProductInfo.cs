using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>One product of a product query.</summary>
public class ProductInfo
{
    /// <summary>The store's product id.</summary>
    public string productId = "";
    /// <summary>The price in the store's base currency, as text.</summary>
    public string price = "";
    /// <summary>The currency code of <see cref="price"/>.</summary>
    public string currency = "";
    /// <summary>The price as the store formats it for display.</summary>
    public string displayPrice = "";
    /// <summary>The price in the player's local currency, as text.</summary>
    public string localPrice = "";
    /// <summary>The currency code of <see cref="localPrice"/>.</summary>
    public string localCurrency = "";
    /// <summary>The product's description in the store.</summary>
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
