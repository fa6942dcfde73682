using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Where a payment continues outside the game (scan code or web page), when the SDK says so.</summary>
public class PaymentInfo
{
    /// <summary>The address behind a payment code to scan; null when the payment needs none.</summary>
    public string? scanCodeUrl;
    /// <summary>The address of that payment code's image; null when none.</summary>
    public string? scanCodeImageUrl;
    /// <summary>The address of a web page where the payment continues; null when none.</summary>
    public string? webPayUrl;
    /// <summary>The address of an image for that web payment; null when none.</summary>
    public string? webPayImageUrl;

    internal static PaymentInfo Read(JsonObject? o) => o == null ? new PaymentInfo() : new PaymentInfo
    {
        scanCodeUrl = JsonRead.Text(o, "scanCodeUrl"),
        scanCodeImageUrl = JsonRead.Text(o, "scanCodeImageUrl"),
        webPayUrl = JsonRead.Text(o, "webPayUrl"),
        webPayImageUrl = JsonRead.Text(o, "webPayImageUrl"),
    };
}
