using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Opens a community page, sent with <see cref="OrbelSDKImpl.EnterCommunity"/>.</summary>
public class CommunityInfo
{
    /// <summary>The community platform; written as its number.</summary>
    public COMMUNITY_PLATFORM_TYPE platform = COMMUNITY_PLATFORM_TYPE.DEFAULT;
    /// <summary>The page to open.</summary>
    public string url = "";
    /// <summary>Free text passed to the SDK.</summary>
    public string extend = "";

    /// <summary>The request as compact JSON with the keys "platform", "url" and "extend".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["platform"] = (int)platform,
        ["url"] = url,
        ["extend"] = extend,
    });
}
