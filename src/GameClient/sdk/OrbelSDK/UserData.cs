/*
 * Holds the account data of a login result and converts it from and to JSON. Read fills it from a
 * parsed object and hands the nested profile to UserInfo.Read; toJson builds the text form under
 * the same keys.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The account of a successful login or account switch.</summary>
public class UserData
{
    public string openId = "";
    public string token = "";
    public string timestamp = "";
    public string sign = "";
    public string areaId = "";
    public bool isAuth;
    public string birthday = "";
    public int gender;
    /// <summary>
    /// Null on an instance built directly rather than by Read; toJson then writes a JSON null for
    /// it.
    /// </summary>
    public UserInfo? userInfo;
    public string regCountryCode = "";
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

    /// <summary>
    /// The profile goes in as a string holding its own JSON text, not as a nested object, so
    /// whoever consumes this text has to parse userInfo a second time.
    /// </summary>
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
