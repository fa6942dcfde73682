using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>
/// The reading rules for the SDK's answers: every field is read from its key as text, integer or boolean, with
/// forgiving conversions, so a value of an unexpected JSON type still gives something usable.
/// </summary>
internal static class JsonRead
{
    /// <summary>The message text as an object, or null when it is valid JSON of another kind (the empty text included).</summary>
    public static JsonObject? Object(string? text) => JSON.Parse(text) as JsonObject;

    public static bool Has(JsonObject o, string key) => o.ContainsKey(key);

    public static JsonNode? Node(JsonObject o, string key) => o.TryGetPropertyValue(key, out var n) ? n : null;

    public static string Text(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) ? TextOf(n) : "";

    public static int Int(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) ? IntOf(n) : 0;

    public static bool Bool(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) && BoolOf(n);

    /// <summary>A string's characters, a number's invariant decimal text, "true"/"false", "null"; empty for containers.</summary>
    public static string TextOf(JsonNode? n)
    {
        if (n == null) return "null";
        if (n is not JsonValue v) return "";
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return "null";
            case JsonValueKind.Number:
                var raw = v.ToJsonString();
                if (long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l.ToString(CultureInfo.InvariantCulture);
                return double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    ? d.ToString("R", CultureInfo.InvariantCulture)
                    : raw;
            default: return "";
        }
    }

    /// <summary>The value's text read as a decimal number and truncated toward zero; 0 when it is not a number.</summary>
    public static int IntOf(JsonNode? n)
    {
        if (!double.TryParse(TextOf(n), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    /// <summary>A JSON boolean as it is; otherwise a boolean word, else true for any non-empty text (null reads false).</summary>
    public static bool BoolOf(JsonNode? n)
    {
        if (n == null) return false;
        if (n is JsonValue v)
        {
            var kind = v.GetValueKind();
            if (kind == JsonValueKind.True) return true;
            if (kind is JsonValueKind.False or JsonValueKind.Null) return false;
        }
        var text = TextOf(n);
        if (bool.TryParse(text.Trim(), out var b)) return b;
        return text.Length > 0;
    }
}
