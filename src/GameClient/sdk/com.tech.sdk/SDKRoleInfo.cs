namespace com.tech.sdk;

/// <summary>The player's role as the session manager takes it.</summary>
public class SDKRoleInfo : OrbelSDK.RoleInfo
{
}
