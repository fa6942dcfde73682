using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevBackend.Hosting;

/// <summary>
/// Typed reads of one section of the backend's settings. Keys are camelCase; a key that differs only in letter case
/// (such as "VersionRoute" or "Encrypted") is read as the same key, and giving both is an error. A value of the
/// wrong JSON type or out of range throws <see cref="SettingsException"/>; a missing one or null takes the default.
/// </summary>
public sealed class SettingsSection
{
    private readonly JsonObject _node;

    public SettingsSection(string path, JsonObject node)
    {
        Path = path;
        _node = node;
    }

    /// <summary>The section's name as written in messages ("gameServers").</summary>
    public string Path { get; }

    public JsonObject Node => _node;

    /// <summary>The value of <paramref name="key"/> in any letter case, or null when it is missing or JSON null.</summary>
    public JsonNode? Find(string key) => Find(_node, Path, key);

    internal static JsonNode? Find(JsonObject node, string path, string key)
    {
        JsonNode? found = null;
        string? foundKey = null;
        foreach (var (name, value) in node)
        {
            if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) continue;
            if (foundKey != null) throw new SettingsException($"{path}.{key} is given twice (as \"{foundKey}\" and \"{name}\")");
            foundKey = name;
            found = value;
        }
        return found;
    }

    public string Text(string key, string fallback)
    {
        var v = Find(key);
        if (v == null) return fallback;
        if (v.GetValueKind() != JsonValueKind.String) throw Wrong(key, "a text", v);
        return v.GetValue<string>();
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = Find(key);
        if (v == null) return fallback;
        var range = min == int.MinValue && max == int.MaxValue ? "a whole number" : $"a whole number from {min} to {max}";
        if (v.GetValueKind() != JsonValueKind.Number || !v.AsValue().TryGetValue<long>(out var l)) throw Wrong(key, range, v);
        if (l < min || l > max) throw new SettingsException($"{Path}.{key} must be {range}");
        return (int)l;
    }

    public bool Bool(string key, bool fallback)
    {
        var v = Find(key);
        if (v == null) return fallback;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(key, "true or false", v),
        };
    }

    /// <summary>An array of texts; numbers are taken as their decimal text (game ids are written either way).</summary>
    public IReadOnlyList<string> TextList(string key, IReadOnlyList<string> fallback)
    {
        var v = Find(key);
        if (v == null) return fallback;
        if (v is not JsonArray array) throw Wrong(key, "an array of texts", v);
        var list = new List<string>(array.Count);
        foreach (var item in array)
        {
            if (item?.GetValueKind() is JsonValueKind.String or JsonValueKind.Number) list.Add(item.ToString());
            else throw new SettingsException($"{Path}.{key} must be an array of texts");
        }
        return list;
    }

    public JsonObject Object(string key)
    {
        var v = Find(key);
        if (v == null) return new JsonObject();
        return v as JsonObject ?? throw Wrong(key, "an object", v);
    }

    public JsonArray Array(string key)
    {
        var v = Find(key);
        if (v == null) return new JsonArray();
        return v as JsonArray ?? throw Wrong(key, "an array", v);
    }

    /// <summary>A nested object read the same way ("gameApi.packages[0]").</summary>
    public SettingsSection Nested(string path, JsonObject node) => new(Path + path, node);

    private SettingsException Wrong(string key, string expected, JsonNode value) =>
        new($"{Path}.{key} must be {expected}, not {KindName(value.GetValueKind())}");

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
