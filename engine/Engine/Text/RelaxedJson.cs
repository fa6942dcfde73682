using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Text;

/// <summary>
/// JSON written with non-ASCII text as UTF-8 and without HTML escapes ("&lt;", "'", "+" stay as they are): what the
/// game's services, the native tools and the publisher SDK read. None of this text is ever embedded in HTML.
/// </summary>
public static class RelaxedJson
{
    /// <summary>The encoder that leaves non-ASCII text and HTML characters unescaped.</summary>
    public static JavaScriptEncoder Encoder => JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Compact serializer options.</summary>
    public static readonly JsonSerializerOptions Compact = Frozen(new JsonSerializerOptions { Encoder = Encoder });

    /// <summary>Indented serializer options, for files people read.</summary>
    public static readonly JsonSerializerOptions Indented = Frozen(new JsonSerializerOptions { Encoder = Encoder, WriteIndented = true });

    /// <summary>Compact writer options for <see cref="Utf8JsonWriter"/>.</summary>
    public static readonly JsonWriterOptions Writer = new() { Encoder = Encoder, Indented = false };

    private static JsonSerializerOptions Frozen(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
