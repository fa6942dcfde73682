/*
 * Moves the application's identifiers between the SDK's JSON and the game as text. Read and toJson
 * use the same eight keys, so a field added to one belongs in the other too.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The application's information as the SDK knows it.</summary>
public class DataInfo
{
    public string appId = "";
    public string channelId = "";
    public string sc = "";
    public string extc = "";
    public string biz = "";
    public string did = "";
    public string uaPlatType = "";
    public string tdUrl = "";

    /// <summary>
    /// Text converts as it reads: a channelId of 12 becomes "12", a missing key gives "", and an
    /// explicit JSON null becomes the four letters "null".
    /// </summary>
    internal static DataInfo Read(JsonObject? o) => o == null ? new DataInfo() : new DataInfo
    {
        appId = JsonRead.Text(o, "appId"),
        channelId = JsonRead.Text(o, "channelId"),
        sc = JsonRead.Text(o, "sc"),
        extc = JsonRead.Text(o, "extc"),
        biz = JsonRead.Text(o, "biz"),
        did = JsonRead.Text(o, "did"),
        uaPlatType = JsonRead.Text(o, "uaPlatType"),
        tdUrl = JsonRead.Text(o, "tdUrl"),
    };

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["appId"] = appId,
        ["channelId"] = channelId,
        ["sc"] = sc,
        ["extc"] = extc,
        ["biz"] = biz,
        ["did"] = did,
        ["uaPlatType"] = uaPlatType,
        ["tdUrl"] = tdUrl,
    });
}
