/*
 * Holds the three texts of a shortcut and writes them out as one JSON object.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ShortcutInfo
{
    public string title = "";
    public string iconUrl = "";
    public string gameUrl = "";

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["title"] = title,
        ["iconUrl"] = iconUrl,
        ["gameUrl"] = gameUrl,
    });
}
