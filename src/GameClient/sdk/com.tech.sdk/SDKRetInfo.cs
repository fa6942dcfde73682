using System.Text;
using OrbelSDK;

namespace com.tech.sdk;

/// <summary>The result every SDK callback receives: a code (0 for success), a text and a JSON data text.</summary>
public class SDKRetInfo
{
    public int code;
    public string? msg;
    public string? data;

    public SDKRetInfo(int code, string? msg, string? data)
    {
        this.code = code;
        this.msg = msg;
        this.data = data;
    }

    /// <summary>Compact JSON; the data text is embedded as a string, not as an object.</summary>
    public string toJson()
    {
        var sb = new StringBuilder("{\"code\":");
        sb.Append(code.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\"msg\":");
        AppendText(sb, msg);
        sb.Append(",\"data\":");
        AppendText(sb, data);
        return sb.Append('}').ToString();
    }

    private static void AppendText(StringBuilder sb, string? s)
    {
        if (s == null) sb.Append("null");
        else JsonText.AppendString(sb, s);
    }

    public override string ToString() => toJson();
}
