namespace com.tech.sdk;

/// <summary>The application's credentials as the session manager takes them.</summary>
public class SDKInitConfig : OrbelSDK.InitConfig
{
}
