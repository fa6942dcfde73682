/*
 * Carries the SDK's answer to a paid popup activity, read from JSON into three text fields.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class PayPopupActivityInfo
{
    public string level = "";
    public string payInfo = "";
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
