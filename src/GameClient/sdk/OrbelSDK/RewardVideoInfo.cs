using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// Names a rewarded video for <see cref="OrbelSDKImpl.LoadRewardedAd"/> and <see cref="OrbelSDKImpl.ShowRewardedAd"/>.
/// </summary>
public class RewardVideoInfo
{
    /// <summary>The kind of advertisement, as the publisher numbers it; 0 by default.</summary>
    public int adType;
    /// <summary>The advertisement unit id the publisher assigned.</summary>
    public string adUnitId = "";
    /// <summary>
    /// The game's tag for the place the video is shown, reported back in <see cref="RewardVideoData"/>.
    /// </summary>
    public string adSceneTag = "";

    /// <summary>The request as compact JSON with the keys "adType", "adUnitId" and "adSceneTag".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["adType"] = adType,
        ["adUnitId"] = adUnitId,
        ["adSceneTag"] = adSceneTag,
    });
}
