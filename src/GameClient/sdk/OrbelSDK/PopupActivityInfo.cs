using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// Asks the SDK to show one of its pop-up activities, sent with <see cref="OrbelSDKImpl.ShowPopupActivity"/>.
/// </summary>
public class PopupActivityInfo
{
    /// <summary>The activity's id.</summary>
    public string actId = "";
    /// <summary>The levels the activity applies to; null is written as an empty array.</summary>
    public int[]? levelList;

    /// <summary>The request as compact JSON with the keys "actId" and "levelList".</summary>
    public string toJson()
    {
        // A null levelList is written as an empty array, not as null; { 3, 5 } becomes [3,5] in
        // the same order.
        var levels = new JsonArray();
        foreach (var level in levelList ?? Array.Empty<int>()) levels.Add(level);
        return JsonText.Write(new JsonObject { ["actId"] = actId, ["levelList"] = levels });
    }
}
