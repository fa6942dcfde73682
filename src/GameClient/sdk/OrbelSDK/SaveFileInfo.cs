/*
 * Describes a file to save and writes the request as JSON, sending the file type as text.
 */
using System.ComponentModel;
using System.Reflection;
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class SaveFileInfo
{
    public string data = "";
    public string filePath = "";
    public string encoding = "";
    /// <summary>
    /// Set explicitly because the enum's zero value is PAY_QRCODE, which an unset field would
    /// otherwise hold.
    /// </summary>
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

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["data"] = data,
        ["filePath"] = filePath,
        ["encoding"] = encoding,
        ["type"] = GetTypeDescription(),
    });
}
