/*
 * Carries the values of a successful initialisation from the SDK's JSON to OnInitSuccess, and can
 * write them back under the same keys. Read never returns null: without an answer it gives empty
 * strings and zeros.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>What the SDK reports after a successful initialisation.</summary>
public class InitData
{
    public string appId = "";
    public string areaId = "";
    public string channelId = "";
    public string gameUrl = "";
    public int auditType;
    public int userIPArea;
    public string privacyUrl = "";
    public string userAgreementUrl = "";

    /// <summary>
    /// The two integers are read leniently: "3" and 3.9 both give 3, text that is no number gives
    /// 0, and values beyond the int range are clamped to its ends.
    /// </summary>
    internal static InitData Read(JsonObject? o) => o == null ? new InitData() : new InitData
    {
        appId = JsonRead.Text(o, "appId"),
        areaId = JsonRead.Text(o, "areaId"),
        channelId = JsonRead.Text(o, "channelId"),
        gameUrl = JsonRead.Text(o, "gameUrl"),
        auditType = JsonRead.Int(o, "auditType"),
        userIPArea = JsonRead.Int(o, "userIPArea"),
        privacyUrl = JsonRead.Text(o, "privacyUrl"),
        userAgreementUrl = JsonRead.Text(o, "userAgreementUrl"),
    };

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["appId"] = appId,
        ["areaId"] = areaId,
        ["channelId"] = channelId,
        ["gameUrl"] = gameUrl,
        ["auditType"] = auditType,
        ["userIPArea"] = userIPArea,
        ["privacyUrl"] = privacyUrl,
        ["userAgreementUrl"] = userAgreementUrl,
    });
}
