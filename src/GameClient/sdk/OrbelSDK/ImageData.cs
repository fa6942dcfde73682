using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The image the player picked (<see cref="OrbelSDKImpl.SelectImage"/>).</summary>
public class ImageData
{
    /// <summary>The image's bytes in Base64 (the answer's "image").</summary>
    public string? imageBase64;
    /// <summary>The image's uploaded address, when <see cref="SelectImageConfig.withUrl"/> asked for one.</summary>
    public string? url;

    internal static ImageData Read(JsonObject? o) => o == null ? new ImageData() : new ImageData
    {
        imageBase64 = JsonRead.Text(o, "image"),
        url = JsonRead.Text(o, "url"),
    };
}
