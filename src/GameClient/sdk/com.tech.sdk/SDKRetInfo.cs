using System.Text;
using OrbelSDK;

namespace com.tech.sdk;

/// <summary>The result every SDK callback receives: a code (0 for success), a text and a JSON data text.</summary>
public class SDKRetInfo
{
    /// <summary>0 for success, otherwise an <see cref="SDKError"/> value.</summary>
    public int code;
    /// <summary>A fixed text for the outcome, or the SDK's own error as "code:message".</summary>
    public string? msg;
    /// <summary>The result's data as a JSON text, or "{}" when there is none.</summary>
    public string? data;

    /// <summary>Makes a result.</summary>
    /// <param name="code">0 for success, otherwise an <see cref="SDKError"/> value.</param>
    /// <param name="msg">The outcome's text.</param>
    /// <param name="data">The data as a JSON text.</param>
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

    /// <inheritdoc cref="toJson"/>
    public override string ToString() => toJson();
}
