/*
 * Models the profile nested in a login answer and converts it from and to JSON. Read takes the
 * object that UserData.Read passes in, and toJson gives the text that UserData.toJson embeds as a
 * string value. The key names are spelled out separately in both methods, so a new or renamed
 * field has to be changed in both.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The account's profile inside a login answer.</summary>
public class UserInfo
{
    public string channelUid = "";
    public string avatarUrl = "";
    public string avatarUrlBig = "";
    public string nickName = "";
    public bool isAuthoriza;
    public int playerLevel;
    public string shareId = "";
    public string sharePosition = "";
    public string shareServerId = "";
    public string shareRoleId = "";
    public int userType;
    public int visitBackStatus;
    public string phoneNum = "";
    public bool bandPhoneFlag;
    public string location = "";

    /// <summary>
    /// Does not return null: a null object, which UserData.Read passes when the answer's userInfo
    /// is missing or not an object, gives a profile with empty texts, zeros and false flags.
    /// </summary>
    internal static UserInfo Read(JsonObject? o) => o == null ? new UserInfo() : new UserInfo
    {
        channelUid = JsonRead.Text(o, "channelUid"),
        avatarUrl = JsonRead.Text(o, "avatarUrl"),
        avatarUrlBig = JsonRead.Text(o, "avatarUrlBig"),
        nickName = JsonRead.Text(o, "nickName"),
        isAuthoriza = JsonRead.Bool(o, "isAuthoriza"),
        playerLevel = JsonRead.Int(o, "playerLevel"),
        shareId = JsonRead.Text(o, "shareId"),
        sharePosition = JsonRead.Text(o, "sharePosition"),
        shareServerId = JsonRead.Text(o, "shareServerId"),
        shareRoleId = JsonRead.Text(o, "shareRoleId"),
        userType = JsonRead.Int(o, "userType"),
        visitBackStatus = JsonRead.Int(o, "visitBackStatus"),
        phoneNum = JsonRead.Text(o, "phoneNum"),
        bandPhoneFlag = JsonRead.Bool(o, "bandPhoneFlag"),
        location = JsonRead.Text(o, "location"),
    };

    /// <summary>
    /// The keys match those in Read, including the spellings isAuthoriza and bandPhoneFlag;
    /// changing one here alone would break reading the text back.
    /// </summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["channelUid"] = channelUid,
        ["avatarUrl"] = avatarUrl,
        ["avatarUrlBig"] = avatarUrlBig,
        ["nickName"] = nickName,
        ["isAuthoriza"] = isAuthoriza,
        ["playerLevel"] = playerLevel,
        ["shareId"] = shareId,
        ["sharePosition"] = sharePosition,
        ["shareServerId"] = shareServerId,
        ["shareRoleId"] = shareRoleId,
        ["userType"] = userType,
        ["visitBackStatus"] = visitBackStatus,
        ["phoneNum"] = phoneNum,
        ["bandPhoneFlag"] = bandPhoneFlag,
        ["location"] = location,
    });
}
