/*
 * Holds a picture as base64 text or an address; imageBase64 is read from the key "image" and is
 * not decoded here.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ImageData
{
    public string? imageBase64;
    public string? url;

    internal static ImageData Read(JsonObject? o) => o == null ? new ImageData() : new ImageData
    {
        imageBase64 = JsonRead.Text(o, "image"),
        url = JsonRead.Text(o, "url"),
    };
}
