/*
 * Plain holder for the account profile, with the same values as OrbelSDK.UserInfo under
 * capitalised names. Text fields start as "", and nothing here converts or checks them.
 */
namespace GameCommon;

/// <summary>The logged-in account's profile.</summary>
public class UserInfoData
{
    public string ChannelUid = "";
    public string AvatarUrl = "";
    public string AvatarUrlBig = "";
    public string NickName = "";
    public bool IsAuthoriza;
    public int PlayerLevel;
    public string ShareId = "";
    public string SharePosition = "";
    public string ShareServerId = "";
    public string ShareRoleId = "";
    public int UserType;
    public int VisitBackStatus;
    public string PhoneNum = "";
    public bool BandPhoneFlag;
    public string Location = "";
}
