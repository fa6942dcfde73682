namespace com.tech.sdk;

/// <summary>A rewarded-video request as the session manager takes it.</summary>
public class SDKRewardVideoInfo : OrbelSDK.RewardVideoInfo
{
}
