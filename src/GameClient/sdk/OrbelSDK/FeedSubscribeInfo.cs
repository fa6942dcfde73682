using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// A feed subscription to check or request (<see cref="OrbelSDKImpl.CheckFeedSubscribeStatus"/>, <see
/// cref="OrbelSDKImpl.RequestFeedSubscribe"/>).
/// </summary>
public class FeedSubscribeInfo
{
    /// <summary>The kind of subscription; "play" by default.</summary>
    public string type = "play";
    /// <summary>The scene the subscription is for; left out of the JSON when null.</summary>
    public int? scene;
    /// <summary>
    /// Whether the subscription covers every scene; false by default, left out of the JSON when null.
    /// </summary>
    public bool? allScene = false;
    /// <summary>The content ids to subscribe to; null is written as an empty array.</summary>
    public string[]? contentIDs;

    /// <summary>The request as compact JSON: "type", then "scene" and "allScene" when set, then "contentIDs".</summary>
    public string toJson()
    {
        var obj = new JsonObject { ["type"] = type };
        if (scene.HasValue) obj["scene"] = scene.Value;
        if (allScene.HasValue) obj["allScene"] = allScene.Value;
        // Unlike scene, contentIDs is always written: an untouched instance gives
        // {"type":"play","allScene":false,"contentIDs":[]}.
        var ids = new JsonArray();
        foreach (var id in contentIDs ?? Array.Empty<string>()) ids.Add(id);
        obj["contentIDs"] = ids;
        return JsonText.Write(obj);
    }
}
