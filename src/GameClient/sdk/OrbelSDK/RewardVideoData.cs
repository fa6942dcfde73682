using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The rewarded video that played to the end: the player has earned the reward.</summary>
public class RewardVideoData
{
    /// <summary>The advertisement unit id of the video.</summary>
    public string adUnitId = "";
    /// <summary>The game's tag from the <see cref="RewardVideoInfo"/> that showed the video.</summary>
    public string adSceneTag = "";

    /// <summary>
    /// A null object gives empty texts, so the finished-ad hook receives a record in that case too.
    /// </summary>
    internal static RewardVideoData Read(JsonObject? o) => o == null ? new RewardVideoData() : new RewardVideoData
    {
        adUnitId = JsonRead.Text(o, "adUnitId"),
        adSceneTag = JsonRead.Text(o, "adSceneTag"),
    };

    /// <summary>The record as compact JSON with the keys "adUnitId" and "adSceneTag".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["adUnitId"] = adUnitId,
        ["adSceneTag"] = adSceneTag,
    });
}
