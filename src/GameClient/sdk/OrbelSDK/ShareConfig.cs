/*
 * Collects what is to be shared and where, and writes it as one flat JSON object for the SDK.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ShareConfig
{
    /// <summary>
    /// Starts at 1, while shareToPlatform starts at 0, so a config left untouched sends both
    /// numbers.
    /// </summary>
    public int sharePosition = 1;
    public string shareTitle = "";
    public string shareImageUrl = "";
    public string shareDescribe = "";
    public string shareUrl = "";
    public string shareRoleId = "";
    public string shareServerId = "";
    public int shareToPlatform;
    public string shareContentType = "";
    public string videoPath = "";
    public string query = "";

    /// <summary>
    /// Every key is written whatever the fields hold: an unset text goes out as "" and is not left
    /// out. A new field has to be added here too, or it never reaches the SDK.
    /// </summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["sharePosition"] = sharePosition,
        ["shareTitle"] = shareTitle,
        ["shareImageUrl"] = shareImageUrl,
        ["shareDescribe"] = shareDescribe,
        ["shareUrl"] = shareUrl,
        ["shareRoleId"] = shareRoleId,
        ["shareServerId"] = shareServerId,
        ["shareToPlatform"] = shareToPlatform,
        ["shareContentType"] = shareContentType,
        ["videoPath"] = videoPath,
        ["query"] = query,
    });
}
