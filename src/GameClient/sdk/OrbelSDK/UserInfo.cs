using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The account's profile inside a login answer.</summary>
public class UserInfo
{
    /// <summary>The account's id at the distribution channel.</summary>
    public string channelUid = "";
    /// <summary>The address of the account's avatar.</summary>
    public string avatarUrl = "";
    /// <summary>The address of the account's avatar in a large size.</summary>
    public string avatarUrlBig = "";
    /// <summary>The account's display name.</summary>
    public string nickName = "";
    /// <summary>Whether the profile is authorised, as the publisher reports it.</summary>
    public bool isAuthoriza;
    /// <summary>The player's level at the publisher; 0 when unknown.</summary>
    public int playerLevel;
    /// <summary>The id of the share that brought the player to the game, if any.</summary>
    public string shareId = "";
    /// <summary>Where in the game that share was made.</summary>
    public string sharePosition = "";
    /// <summary>The game server of the role that shared.</summary>
    public string shareServerId = "";
    /// <summary>The role that shared.</summary>
    public string shareRoleId = "";
    /// <summary>The kind of account, as the publisher numbers it.</summary>
    public int userType;
    /// <summary>Whether the player is a returning player, as the publisher numbers it.</summary>
    public int visitBackStatus;
    /// <summary>The account's phone number as the SDK sent it; empty when none.</summary>
    public string phoneNum = "";
    /// <summary>Whether a phone number is bound to the account.</summary>
    public bool bandPhoneFlag;
    /// <summary>The player's location as the publisher reports it.</summary>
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

    /// <summary>The profile as compact JSON, every field in declaration order.</summary>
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
