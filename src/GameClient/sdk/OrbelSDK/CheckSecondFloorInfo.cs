using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// The answer to <see cref="OrbelSDKImpl.CheckSecondFloor"/>: the game's entry on the platform's "second floor" page.
/// </summary>
public class CheckSecondFloorInfo
{
    /// <summary>Whether the entry may be shown.</summary>
    public bool showEnable;
    /// <summary>Whether the player has subscribed to it.</summary>
    public bool isSubscribe;

    internal static CheckSecondFloorInfo Read(JsonObject? o) => o == null ? new CheckSecondFloorInfo() : new CheckSecondFloorInfo
    {
        showEnable = JsonRead.Bool(o, "showEnable"),
        isSubscribe = JsonRead.Bool(o, "isSubscribe"),
    };
}
