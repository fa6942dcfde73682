using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>
/// Reads JSON that comes from outside the program (configuration, server replies, callbacks, stored files) into the
/// node model. A key repeated in one object keeps its last value, as common JSON readers do; the node model's own
/// parser would instead throw on the first access of such an object, far from where the text was read. Malformed
/// text raises <see cref="JsonException"/> here, at the read, and nowhere later.
/// </summary>
public static class JsonInput
{
    // The document reader, not the serializer: the serializer's first use in a process costs about 10 ms of set-up,
    // paid at start-up by the configuration read.
    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = true };

#pragma warning disable RS0030 // the one place that reads JSON text
    /// <summary>The document of <paramref name="text"/>; null for the JSON literal null.</summary>
    public static JsonNode? Parse(string text)
    {
        using var document = JsonDocument.Parse(text, Options);
        return ToNode(document.RootElement.Clone()); // numbers keep their element: a copy that outlives the pooled document
    }

    /// <summary>The document of the UTF-8 text <paramref name="utf8"/>; null for the JSON literal null.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8)
    {
        using var document = ParseDocument(utf8.ToArray());
        return ToNode(document.RootElement.Clone());
    }

    /// <summary>
    /// The element model of <paramref name="utf8"/>, for readers that walk large documents without building nodes; a
    /// repeated key's last value is the one <see cref="JsonElement.GetProperty(string)"/> finds. The caller disposes it.
    /// </summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8) => JsonDocument.Parse(utf8, Options);
#pragma warning restore RS0030

    /// <summary>
    /// The value of type <typeparamref name="T"/> (<see cref="JsonObject"/>, <see cref="JsonArray"/>) that
    /// <paramref name="text"/> holds, or null with the reason in one line that starts with <paramref name="what"/>:
    /// no text, not JSON (with the line and byte of the fault), or JSON of another kind.
    /// </summary>
    public static T? ParseAs<T>(string? text, string what, out string? problem) where T : JsonNode
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text?.TrimStart('\uFEFF')))
        {
            problem = $"{what} is empty";
            return null;
        }
        JsonNode? node;
        try
        {
            node = Parse(text.TrimStart('\uFEFF'));
        }
        catch (JsonException e)
        {
            problem = e.LineNumber is { } line
                ? $"{what} is not valid JSON (line {line + 1}, byte {e.BytePositionInLine + 1})"
                : $"{what} is not valid JSON ({e.Message})";
            return null;
        }
        if (node is T wanted) return wanted;
        problem = $"{what} must hold {KindName(typeof(T))}, not {Describe(node)}";
        return null;
    }

    /// <summary>
    /// The one line for a value of the wrong kind: <c>{what}: "key" must be {expected}, not the text "yes"</c>.
    /// </summary>
    public static string WrongType(string what, string key, string expected, JsonNode? found) =>
        $"{what}: \"{key}\" must be {expected}, not {Describe(found)}";

    /// <summary>What a value is, for messages: "null", "an object", "an array", "the text "yes"", "the number 1e20", "true".</summary>
    public static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "the text " + Clip(v.ToJsonString()),
            JsonValueKind.Number => "the number " + Clip(v.ToJsonString()),
            _ => v.ToJsonString(),
        },
        _ => "a value",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string KindName(Type t) =>
        t == typeof(JsonObject) ? "a JSON object" : t == typeof(JsonArray) ? "a JSON array" : "a JSON value";

    /// <summary>Like <see cref="Parse(string)"/>, but null instead of an exception when the text is no JSON.</summary>
    public static bool TryParse(string? text, out JsonNode? node, out string? error)
    {
        node = null;
        error = null;
        if (text == null)
        {
            error = "no text";
            return false;
        }
        try
        {
            node = Parse(text);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A JSON number as a double, however it was written (3, 3.0, 3e0); false for any other value and for a number
    /// beyond the double range.
    /// </summary>
    public static bool TryGetDouble(JsonNode? node, out double value)
    {
        value = 0;
        return NumberText(node) is { } text
               && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>
    /// A JSON number with a whole value as an int64, whether written integral or fractional (7, 7.0, 7e0); false for a
    /// fractional value, for a value out of range and for anything that is not a number.
    /// </summary>
    public static bool TryGetInt64(JsonNode? node, out long value) => TryGetInt64(NumberText(node), out value);

    /// <summary>Like <see cref="TryGetInt64(JsonNode?, out long)"/>, for an element of <see cref="ParseDocument"/>.</summary>
    public static bool TryGetInt64(JsonElement element, out long value) =>
        TryGetInt64(element.ValueKind == JsonValueKind.Number ? element.GetRawText() : null, out value);

    private static bool TryGetInt64(string? text, out long value)
    {
        value = 0;
        if (text == null) return false;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        // 2^63 is exactly representable and the first double beyond the range.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            || d != Math.Floor(d) || d < long.MinValue || d >= 9223372036854775808d) return false;
        value = (long)d;
        return true;
    }

    /// <summary>True for the JSON literal true alone; any other value (the text "true" included) reads false.</summary>
    public static bool IsTrue(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    // The number as written (a parsed node) or as the node model writes it (a value set in code, whatever its type).
    private static string? NumberText(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.ToJsonString() : null;

    /// <summary>Like <see cref="TryGetInt64(JsonNode?, out long)"/>, within the int32 range.</summary>
    public static bool TryGetInt32(JsonNode? node, out int value)
    {
        value = 0;
        if (!TryGetInt64(node, out var l) || l is < int.MinValue or > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    private static JsonNode? ToNode(JsonElement element)
    {
        try
        {
            return Convert(element);
        }
        catch (InvalidOperationException e)
        {
            // The reader accepts escapes it cannot turn into text (a lone "\ud800"); such a document is refused here.
            throw new JsonException("JSON text holds an invalid string: " + e.Message, e);
        }
    }

    private static JsonNode? Convert(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var property in element.EnumerateObject()) obj[property.Name] = Convert(property.Value);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray()) array.Add(Convert(item));
                return array;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.String:
                // Read now, so that a string that cannot be text fails at the read and not at a later access.
                return JsonValue.Create(element.GetString()!);
            default:
                return JsonValue.Create(element);
        }
    }
}
