using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// How often the SDK looks for new customer-service messages, sent with <see
/// cref="OrbelSDKImpl.StartCustomerServiceMsgHeartbeat"/>.
/// </summary>
public class CustomerServiceMsgConfig
{
    /// <summary>Seconds between two looks; 60 by default.</summary>
    public int intervalSeconds = 60;

    /// <summary>The request as compact JSON with the key "intervalSeconds".</summary>
    public string toJson() => JsonText.Write(new JsonObject { ["intervalSeconds"] = intervalSeconds });
}
