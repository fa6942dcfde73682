/*
 * Describes a rewarded ad to load or show; unlike RewardVideoData it carries adType and is only
 * written, never read.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class RewardVideoInfo
{
    public int adType;
    public string adUnitId = "";
    public string adSceneTag = "";

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["adType"] = adType,
        ["adUnitId"] = adUnitId,
        ["adSceneTag"] = adSceneTag,
    });
}
