/*
 * Identifies the rewarded ad an SDK answer is about; it can be read from JSON and written back
 * under the same keys.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class RewardVideoData
{
    public string adUnitId = "";
    public string adSceneTag = "";

    /// <summary>
    /// A null object gives empty texts, so the finished-ad hook receives a record in that case too.
    /// </summary>
    internal static RewardVideoData Read(JsonObject? o) => o == null ? new RewardVideoData() : new RewardVideoData
    {
        adUnitId = JsonRead.Text(o, "adUnitId"),
        adSceneTag = JsonRead.Text(o, "adSceneTag"),
    };

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["adUnitId"] = adUnitId,
        ["adSceneTag"] = adSceneTag,
    });
}
