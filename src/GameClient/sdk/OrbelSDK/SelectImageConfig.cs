using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// How the player picks an image, sent with <see cref="OrbelSDKImpl.SelectImage"/>; answered with <see
/// cref="ImageData"/>.
/// </summary>
public class SelectImageConfig
{
    /// <summary>The image quality the platform is asked for; 100 by default.</summary>
    public int quality = 100;
    /// <summary>Whether the SDK shows a loading indicator meanwhile; true by default.</summary>
    public bool showLoading = true;
    /// <summary>Whether the answer also carries an uploaded address for the image; true by default.</summary>
    public bool withUrl = true;

    /// <summary>The request as compact JSON with the keys "quality", "showLoading" and "withUrl".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["quality"] = quality,
        ["showLoading"] = showLoading,
        ["withUrl"] = withUrl,
    });
}
