namespace GameCommon;

/// <summary>The logged-in account's profile.</summary>
public class UserInfoData
{
    /// <summary>The account's id at the distribution channel.</summary>
    public string ChannelUid = "";
    /// <summary>The address of the account's avatar.</summary>
    public string AvatarUrl = "";
    /// <summary>The address of the account's avatar in a large size.</summary>
    public string AvatarUrlBig = "";
    /// <summary>The account's display name.</summary>
    public string NickName = "";
    /// <summary>Whether the profile is authorised, as the publisher reports it.</summary>
    public bool IsAuthoriza;
    /// <summary>The player's level at the publisher; 0 when unknown.</summary>
    public int PlayerLevel;
    /// <summary>The id of the share that brought the player to the game, if any.</summary>
    public string ShareId = "";
    /// <summary>Where in the game that share was made.</summary>
    public string SharePosition = "";
    /// <summary>The game server of the role that shared.</summary>
    public string ShareServerId = "";
    /// <summary>The role that shared.</summary>
    public string ShareRoleId = "";
    /// <summary>The kind of account, as the publisher numbers it; 0 when unknown.</summary>
    public int UserType;
    /// <summary>Whether the player is a returning player, as the publisher numbers it; 0 when unknown.</summary>
    public int VisitBackStatus;
    /// <summary>The account's phone number as the SDK sent it; empty when none.</summary>
    public string PhoneNum = "";
    /// <summary>Whether a phone number is bound to the account.</summary>
    public bool BandPhoneFlag;
    /// <summary>The player's location as the publisher reports it.</summary>
    public string Location = "";
}
