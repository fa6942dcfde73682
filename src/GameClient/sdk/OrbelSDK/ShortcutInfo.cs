using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A home-screen shortcut to the game, as the platform describes it.</summary>
public class ShortcutInfo
{
    /// <summary>The shortcut's title.</summary>
    public string title = "";
    /// <summary>The address of the shortcut's icon.</summary>
    public string iconUrl = "";
    /// <summary>The address the shortcut opens.</summary>
    public string gameUrl = "";

    /// <summary>The shortcut as compact JSON with the keys "title", "iconUrl" and "gameUrl".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["title"] = title,
        ["iconUrl"] = iconUrl,
        ["gameUrl"] = gameUrl,
    });
}
