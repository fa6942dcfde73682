/*
 * Turns request parameters into one JSON object whose values are all strings: Serialize walks the
 * pairs in the order given and passes each value through TextForm, so 1.5 becomes "1.5" under any
 * culture.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Text;

namespace GameCommon;

/// <summary>The compact JSON form of request parameters: every value as a JSON string, members in insertion order.</summary>
public static class ApiJson
{
    public static string TextForm(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static string Serialize(IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        using var stream = new MemoryStream();
        // This block must end before the stream is read: disposing the writer flushes its buffered
        // JSON.
        using (var writer = new Utf8JsonWriter(stream, RelaxedJson.Writer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in parameters) writer.WriteString(key, TextForm(value));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
