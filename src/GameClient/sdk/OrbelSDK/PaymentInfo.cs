using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Where a payment continues outside the game (scan code or web page), when the SDK says so.</summary>
public class PaymentInfo
{
    public string? scanCodeUrl;
    public string? scanCodeImageUrl;
    public string? webPayUrl;
    public string? webPayImageUrl;

    internal static PaymentInfo Read(JsonObject? o) => o == null ? new PaymentInfo() : new PaymentInfo
    {
        scanCodeUrl = JsonRead.Text(o, "scanCodeUrl"),
        scanCodeImageUrl = JsonRead.Text(o, "scanCodeImageUrl"),
        webPayUrl = JsonRead.Text(o, "webPayUrl"),
        webPayImageUrl = JsonRead.Text(o, "webPayImageUrl"),
    };
}
