using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>What the SDK reports after a successful initialisation.</summary>
public class InitData
{
    /// <summary>The application id the SDK was initialised with.</summary>
    public string appId = "";
    /// <summary>The publisher's area (region) id for this installation.</summary>
    public string areaId = "";
    /// <summary>The distribution channel's id.</summary>
    public string channelId = "";
    /// <summary>The game's address as the publisher has it; empty when none.</summary>
    public string gameUrl = "";
    /// <summary>The publisher's audit mode for this build, as the publisher numbers it; 0 by default.</summary>
    public int auditType;
    /// <summary>The region of the player's network address, as the publisher numbers it; 0 when unknown.</summary>
    public int userIPArea;
    /// <summary>The address of the privacy policy to show the player.</summary>
    public string privacyUrl = "";
    /// <summary>The address of the user agreement to show the player.</summary>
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

    /// <summary>
    /// The record as compact JSON, every field in declaration order; the session manager passes it as the init result's
    /// data.
    /// </summary>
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
