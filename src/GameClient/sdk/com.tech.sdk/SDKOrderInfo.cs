namespace com.tech.sdk;

/// <summary>A payment order as the session manager takes it.</summary>
public class SDKOrderInfo : OrbelSDK.OrderInfo
{
}
