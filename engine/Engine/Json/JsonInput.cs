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

    /// <summary>The document of <paramref name="text"/>; null for the JSON literal null.</summary>
    public static JsonNode? Parse(string text)
    {
        using var document = JsonDocument.Parse(text, Options);
        return ToNode(document.RootElement.Clone()); // numbers keep their element: a copy that outlives the pooled document
    }

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8)
    {
        using var document = JsonDocument.Parse(utf8.ToArray(), Options);
        return ToNode(document.RootElement.Clone());
    }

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
    public static bool TryGetInt64(JsonNode? node, out long value)
    {
        value = 0;
        if (NumberText(node) is not { } text) return false;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        // 2^63 is exactly representable and the first double beyond the range.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            || d != Math.Floor(d) || d < long.MinValue || d >= 9223372036854775808d) return false;
        value = (long)d;
        return true;
    }

    // The number as written (a parsed node) or as the node model writes it (a value set in code, whatever its type).
    private static string? NumberText(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.ToJsonString() : null;

    /// <summary>Like <see cref="TryGetInt64"/>, within the int32 range.</summary>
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
