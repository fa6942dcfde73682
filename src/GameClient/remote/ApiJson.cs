using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Text;

namespace GameCommon;

/// <summary>The compact JSON form of request parameters: every value as a JSON string, members in insertion order.</summary>
public static class ApiJson
{
    /// <summary>
    /// A parameter value as the API sends it: null as "", text as it is, a boolean as "True" or "False", a number in
    /// invariant form.
    /// </summary>
    public static string TextForm(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The parameters as one compact JSON object of strings, in their order, non-ASCII text unescaped.
    /// </summary>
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
