using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Json;

namespace OrbelSDK;

/// <summary>Turns game values (maps, lists, numbers, dates) into JSON documents, and reads JSON texts.</summary>
public static class JSON
{
    /// <summary>One key per map entry, in the map's order.</summary>
    public static JsonObject ConvertDictionaryToJson(IDictionary<string, object?> map)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in map) obj[key] = ConvertValueToJsonNode(value);
        return obj;
    }

    /// <summary>
    /// An array of the list's elements, each converted by <see cref="ConvertValueToJsonNode"/>, in order.
    /// </summary>
    public static JsonArray ConvertListToJsonArray(IList list) => ConvertEnumerableToJsonArray(list);

    /// <summary>
    /// An array of the sequence's elements, each converted by <see cref="ConvertValueToJsonNode"/>, in order.
    /// </summary>
    public static JsonArray ConvertEnumerableToJsonArray(IEnumerable sequence)
    {
        var arr = new JsonArray();
        foreach (var item in sequence) arr.Add(ConvertValueToJsonNode(item));
        return arr;
    }

    /// <summary>
    /// The JSON value of a game value by its run-time type; other types are rejected with "Unsupported type: ...".
    /// </summary>
    public static JsonNode? ConvertValueToJsonNode(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case int i: return JsonValue.Create(i);
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case long l: return JsonValue.Create((double)l);
            case bool b: return JsonValue.Create(b);
            case DateTime dt: return JsonValue.Create(dt.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffffK", CultureInfo.InvariantCulture));
            case byte[] bytes: return JsonValue.Create(Convert.ToBase64String(bytes));
            case decimal m: return JsonValue.Create(m.ToString(CultureInfo.InvariantCulture));
            case Guid g: return JsonValue.Create(g.ToString());
            case Enum e: return JsonValue.Create(e.ToString());
            case IDictionary map when IsStringKeyed(map):
                var obj = new JsonObject();
                foreach (DictionaryEntry entry in map) obj[(string)entry.Key] = ConvertValueToJsonNode(entry.Value);
                return obj;
            case IList list: return ConvertListToJsonArray(list);
            case IEnumerable seq: return ConvertEnumerableToJsonArray(seq);
            default: throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Unsupported type: {0}", value.GetType().Name));
        }
    }

    /// <summary>
    /// The reader's parse of a text. The empty (or blank) text reads as an empty string and "null" as null; a text the
    /// reader rejects raises its error. A repeated key keeps its last value.
    /// </summary>
    public static JsonNode? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return JsonValue.Create("");
        return JsonInput.Parse(text);
    }

    /// <summary>Compact text of a JSON value (null gives "null").</summary>
    public static string Stringify(JsonNode? node) => JsonText.Write(node);

    private static bool IsStringKeyed(IDictionary map)
    {
        var keyType = map.GetType().GetInterfaces()
            .FirstOrDefault(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IDictionary<,>))?.GetGenericArguments()[0];
        if (keyType != null) return keyType == typeof(string);
        foreach (var key in map.Keys)
            if (key is not string) return false;
        return true;
    }
}
