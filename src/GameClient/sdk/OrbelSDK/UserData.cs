using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The account of a successful login or account switch.</summary>
public class UserData
{
    /// <summary>The account's id at the publisher; what the game's servers know the player by.</summary>
    public string openId = "";
    /// <summary>The login token for the game's servers to verify; never write it to a log.</summary>
    public string token = "";
    /// <summary>The login's time as the SDK sent it, as text (the adapter reads it as a number).</summary>
    public string timestamp = "";
    /// <summary>The publisher's signature over the login, for the game's servers to verify.</summary>
    public string sign = "";
    /// <summary>The area (region) id of the login.</summary>
    public string areaId = "";
    /// <summary>Whether the account is authenticated, as the publisher reports it.</summary>
    public bool isAuth;
    /// <summary>The account's birthday as the SDK sent it; empty when unknown.</summary>
    public string birthday = "";
    /// <summary>The account's gender as the publisher numbers it; 0 when unknown.</summary>
    public int gender;
    /// <summary>
    /// The account's profile; never null once read from an answer (initial values when the answer had none).
    /// </summary>
    public UserInfo? userInfo;
    /// <summary>The country code where the account was registered.</summary>
    public string regCountryCode = "";
    /// <summary>The country code the login came from.</summary>
    public string loginCountryCode = "";

    /// <summary>Once parsed, <see cref="userInfo"/> is never null.</summary>
    internal static UserData Read(JsonObject? o)
    {
        if (o == null) return new UserData { userInfo = new UserInfo() };
        return new UserData
        {
            openId = JsonRead.Text(o, "openId"),
            token = JsonRead.Text(o, "token"),
            timestamp = JsonRead.Text(o, "timestamp"),
            sign = JsonRead.Text(o, "sign"),
            areaId = JsonRead.Text(o, "areaId"),
            isAuth = JsonRead.Bool(o, "isAuth"),
            birthday = JsonRead.Text(o, "birthday"),
            gender = JsonRead.Int(o, "gender"),
            userInfo = UserInfo.Read(JsonRead.Node(o, "userInfo") as JsonObject),
            regCountryCode = JsonRead.Text(o, "regCountryCode"),
            loginCountryCode = JsonRead.Text(o, "loginCountryCode"),
        };
    }

    /// <summary>The record as compact JSON; "userInfo" is the profile's JSON text as a string value.</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["openId"] = openId,
        ["token"] = token,
        ["timestamp"] = timestamp,
        ["sign"] = sign,
        ["areaId"] = areaId,
        ["isAuth"] = isAuth,
        ["birthday"] = birthday,
        ["gender"] = gender,
        ["userInfo"] = userInfo?.toJson(),
        ["regCountryCode"] = regCountryCode,
        ["loginCountryCode"] = loginCountryCode,
    });
}
