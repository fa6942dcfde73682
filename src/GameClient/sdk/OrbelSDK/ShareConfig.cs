using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// What to share and where, sent with <see cref="OrbelSDKImpl.Share"/>; answered by the listener's share hooks.
/// </summary>
public class ShareConfig
{
    /// <summary>Where in the game the share was started, as the publisher numbers it; 1 by default.</summary>
    public int sharePosition = 1;
    /// <summary>The title of the shared item.</summary>
    public string shareTitle = "";
    /// <summary>The address of the shared image.</summary>
    public string shareImageUrl = "";
    /// <summary>The description of the shared item.</summary>
    public string shareDescribe = "";
    /// <summary>The address the shared item links to.</summary>
    public string shareUrl = "";
    /// <summary>The id of the sharing role.</summary>
    public string shareRoleId = "";
    /// <summary>The id of the sharing role's game server.</summary>
    public string shareServerId = "";
    /// <summary>The platform to share to, as the publisher numbers it; 0 by default.</summary>
    public int shareToPlatform;
    /// <summary>The kind of content shared, as the publisher names it.</summary>
    public string shareContentType = "";
    /// <summary>The local path of a video to share (for example one from the screen recorder).</summary>
    public string videoPath = "";
    /// <summary>A query text carried by the shared link back into the game.</summary>
    public string query = "";

    /// <summary>The request as compact JSON, every field in declaration order.</summary>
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
