using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The outcome of paying from a pop-up activity (<see cref="OrbelSDKImpl.PayPopupActivity"/>).</summary>
public class PayPopupActivityInfo
{
    /// <summary>The activity level that was paid for.</summary>
    public string level = "";
    /// <summary>The payment's details as the SDK sent them.</summary>
    public string payInfo = "";
    /// <summary>The payment's order number at the payment provider.</summary>
    public string outTradeNo = "";

    /// <summary>
    /// A null object gives a record with three empty texts, so OnPayPopupActivitySuccess gets a
    /// record even without readable data.
    /// </summary>
    internal static PayPopupActivityInfo Read(JsonObject? o) => o == null ? new PayPopupActivityInfo() : new PayPopupActivityInfo
    {
        level = JsonRead.Text(o, "level"),
        payInfo = JsonRead.Text(o, "payInfo"),
        outTradeNo = JsonRead.Text(o, "outTradeNo"),
    };
}
