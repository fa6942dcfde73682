using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Text;

namespace GameCommon;

/// <summary>The event array as the service reads it: members in a fixed order, "event_type" as text, times as numbers.</summary>
internal static class LogEventJson
{
    public static string EventArray(IEnumerable<LogEventInfo> events, bool withAccount)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, RelaxedJson.Writer))
        {
            writer.WriteStartArray();
            foreach (var e in events)
            {
                writer.WriteStartObject();
                writer.WriteString("event_id", e.event_id);
                writer.WriteNumber("event_time", e.event_time);
                writer.WriteString("event_type", ((int)e.event_type).ToString(CultureInfo.InvariantCulture));
                writer.WriteString("event_name", e.name_text ?? LogEventManager.NameOf(e.event_name));
                writer.WriteString("game_id", e.game_id);
                writer.WriteString("visitor_id", e.visitor_id);
                if (withAccount) writer.WriteString("account_id", e.account_id);
                writer.WritePropertyName("properties");
                WriteObject(writer, e.properties);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Properties as a compact JSON object, as they are sent (for the log line).</summary>
    public static string Properties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, RelaxedJson.Writer)) WriteObject(writer, properties);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> properties)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in properties)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            // Types without a case above become JSON strings.
            default: writer.WriteStringValue(ApiJson.TextForm(value)); break;
        }
    }
}
