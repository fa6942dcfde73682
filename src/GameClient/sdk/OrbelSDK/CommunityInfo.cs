/*
 * Describes which community page to open and writes it as JSON, with the platform sent as its enum
 * number, not its name.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class CommunityInfo
{
    public COMMUNITY_PLATFORM_TYPE platform = COMMUNITY_PLATFORM_TYPE.DEFAULT;
    public string url = "";
    public string extend = "";

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["platform"] = (int)platform,
        ["url"] = url,
        ["extend"] = extend,
    });
}
