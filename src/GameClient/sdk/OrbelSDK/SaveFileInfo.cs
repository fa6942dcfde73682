using System.ComponentModel;
using System.Reflection;
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A file to save on the device, sent with <see cref="OrbelSDKImpl.SaveFile"/>.</summary>
public class SaveFileInfo
{
    /// <summary>The file's content, encoded as <see cref="encoding"/> says.</summary>
    public string data = "";
    /// <summary>Where to save the file.</summary>
    public string filePath = "";
    /// <summary>The encoding of <see cref="data"/>, as the platform names it.</summary>
    public string encoding = "";
    /// <summary>The kind of file; written as its description text.</summary>
    public SAVE_FILE_TYPE type = SAVE_FILE_TYPE.FILE;

    /// <summary>The description attached to the type, or its name when it has none.</summary>
    public string GetTypeDescription()
    {
        var name = type.ToString();
        // PAY_QRCODE is found as a field and gives "pay_qrcode". A number outside the enum, such
        // as 7, has the name "7" and no field, so "7" is returned.
        var field = typeof(SAVE_FILE_TYPE).GetField(name);
        return field?.GetCustomAttribute<DescriptionAttribute>()?.Description ?? name;
    }

    /// <summary>The request as compact JSON with the keys "data", "filePath", "encoding" and "type".</summary>
    public string toJson() => JsonText.Write(new JsonObject
    {
        ["data"] = data,
        ["filePath"] = filePath,
        ["encoding"] = encoding,
        ["type"] = GetTypeDescription(),
    });
}
