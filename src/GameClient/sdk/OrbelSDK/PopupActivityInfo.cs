/*
 * Describes a popup activity request and writes it as JSON.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class PopupActivityInfo
{
    public string actId = "";
    public int[]? levelList;

    public string toJson()
    {
        // A null levelList is written as an empty array, not as null; { 3, 5 } becomes [3,5] in
        // the same order.
        var levels = new JsonArray();
        foreach (var level in levelList ?? Array.Empty<int>()) levels.Add(level);
        return JsonText.Write(new JsonObject { ["actId"] = actId, ["levelList"] = levels });
    }
}
