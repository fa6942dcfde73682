using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A request to bind a phone number to the account, sent with <see cref="OrbelSDKImpl.BindPhone"/>.</summary>
public class BindPhoneInfo
{
    /// <summary>The kind of binding the publisher defines; 0 by default.</summary>
    public int type;
    /// <summary>The phone number.</summary>
    public string phone = "";
    /// <summary>The verification code the player received by text message.</summary>
    public string smsCode = "";

    /// <summary>The request as compact JSON with the keys "type", "phone" and "smsCode".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["type"] = type,
        ["phone"] = phone,
        ["smsCode"] = smsCode,
    });
}
