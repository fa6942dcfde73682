/*
 * Serialises a JsonNode tree by walking it recursively into one StringBuilder. Write starts the
 * walk, Append chooses the form by node type and calls itself for children, and AppendString
 * quotes both keys and string values. The request and answer classes build a JsonObject and pass
 * it to Write, so a change here alters the text of all of them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// Compact JSON text as the phone-side SDK expects it: no spaces, keys in insertion order, only quotes, backslashes
/// and control characters escaped (everything outside ASCII is written as it is).
/// </summary>
internal static class JsonText
{
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Append(sb, node);
        return sb.ToString();
    }

    public static void Append(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            // JsonObject and JsonArray hold a JSON null as a C# null, so this case handles null
            // members as well as a null root.
            case null:
                sb.Append("null");
                break;
            case JsonObject obj:
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in obj)
                {
                    // The comma goes before each member but the first, so none trails:
                    // {"a":1,"b":[2,null]} comes out exactly like that.
                    if (!first) sb.Append(',');
                    first = false;
                    AppendString(sb, key);
                    sb.Append(':');
                    Append(sb, value);
                }
                sb.Append('}');
                break;
            case JsonArray arr:
                sb.Append('[');
                for (var i = 0; i < arr.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Append(sb, arr[i]);
                }
                sb.Append(']');
                break;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        AppendString(sb, value.GetValue<string>());
                        break;
                    case JsonValueKind.True:
                        sb.Append("true");
                        break;
                    case JsonValueKind.False:
                        sb.Append("false");
                        break;
                    case JsonValueKind.Null:
                        sb.Append("null");
                        break;
                    // Numbers arrive here and keep the library's own culture-independent text, so
                    // a decimal comma can't slip in.
                    default:
                        sb.Append(value.ToJsonString());
                        break;
                }
                break;
        }
    }

    public static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
