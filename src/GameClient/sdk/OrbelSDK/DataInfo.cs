using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The application's information as the SDK knows it.</summary>
public class DataInfo
{
    /// <summary>The application id.</summary>
    public string appId = "";
    /// <summary>The distribution channel's id (what the facade calls the channel).</summary>
    public string channelId = "";
    /// <summary>The publisher's "sc" value for this installation (the facade's <c>Sc()</c>).</summary>
    public string sc = "";
    /// <summary>The publisher's "extc" value for this installation (the facade's <c>Extc()</c>).</summary>
    public string extc = "";
    /// <summary>The publisher's "biz" value for this installation (the facade's <c>Biz()</c>).</summary>
    public string biz = "";
    /// <summary>The publisher's device id (the facade's device id).</summary>
    public string did = "";
    /// <summary>The platform kind the publisher reports for this device.</summary>
    public string uaPlatType = "";
    /// <summary>An address the publisher adds to the information; empty when none.</summary>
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

    /// <summary>
    /// The record as compact JSON, every field in declaration order; the session manager passes it as the query
    /// result's data.
    /// </summary>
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
