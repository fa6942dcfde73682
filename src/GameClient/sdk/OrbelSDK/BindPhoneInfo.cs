/*
 * Writes the phone number and its code as JSON text, with type sent as a plain number.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class BindPhoneInfo
{
    public int type;
    public string phone = "";
    public string smsCode = "";

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["type"] = type,
        ["phone"] = phone,
        ["smsCode"] = smsCode,
    });
}
