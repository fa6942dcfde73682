/*
 * Holds two flags read from an SDK answer; a null object or a missing key leaves a flag false.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class CheckSecondFloorInfo
{
    public bool showEnable;
    public bool isSubscribe;

    internal static CheckSecondFloorInfo Read(JsonObject? o) => o == null ? new CheckSecondFloorInfo() : new CheckSecondFloorInfo
    {
        showEnable = JsonRead.Bool(o, "showEnable"),
        isSubscribe = JsonRead.Bool(o, "isSubscribe"),
    };
}
