/*
 * Describes a feed subscription request and writes it as JSON, leaving out optional settings that
 * are null.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class FeedSubscribeInfo
{
    public string type = "play";
    public int? scene;
    public bool? allScene = false;
    public string[]? contentIDs;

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
