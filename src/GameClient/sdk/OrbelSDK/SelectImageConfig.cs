/*
 * Holds the options for picking an image and writes them as JSON.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class SelectImageConfig
{
    /// <summary>
    /// Sent as it is, without a range check.
    /// </summary>
    public int quality = 100;
    public bool showLoading = true;
    public bool withUrl = true;

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["quality"] = quality,
        ["showLoading"] = showLoading,
        ["withUrl"] = withUrl,
    });
}
