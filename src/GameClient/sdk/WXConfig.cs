using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>
/// A key-value store kept for the mini-game build; nothing here fills or reads it. Init before any getter.
/// </summary>
[Contract]
public static class WXConfig
{
    static WXConfig() => Engine.Hosting.ProcessState.Register(static () => _config = null);

    private static JsonObject? _config;

    /// <summary>Starts the store empty; call it before any getter.</summary>
    public static void Init() => _config = new JsonObject();

    /// <summary>The value under a key as text (a string's characters, any other value's JSON text).</summary>
    /// <param name="key">The key.</param>
    /// <param name="defReturn">What to answer when the key is missing.</param>
    /// <returns>The text, or <paramref name="defReturn"/> when the key is missing.</returns>
    public static string? GetStringValue(string key, string? defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() : defReturn;

    /// <summary>The value under a key as a boolean: true only for a JSON true.</summary>
    /// <param name="key">The key.</param>
    /// <param name="defReturn">What to answer when the key is missing.</param>
    /// <returns>The value, or <paramref name="defReturn"/> when the key is missing.</returns>
    public static bool GetBoolValue(string key, bool defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? v is JsonValue jv && jv.GetValueKind() == JsonValueKind.True : defReturn;

    /// <summary>The value under a key as a 32-bit integer; a value that is not one throws.</summary>
    /// <param name="key">The key.</param>
    /// <param name="defReturn">What to answer when the key is missing.</param>
    /// <returns>The value, or <paramref name="defReturn"/> when the key is missing.</returns>
    public static int GetIntValue(string key, int defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? int.Parse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture) : defReturn;

    /// <summary>The value under a key as a float; a value that is not a number throws.</summary>
    /// <param name="key">The key.</param>
    /// <param name="defReturn">What to answer when the key is missing.</param>
    /// <returns>The value, or <paramref name="defReturn"/> when the key is missing.</returns>
    public static float GetFloatValue(string key, float defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? float.Parse(Text(v), NumberStyles.Float, CultureInfo.InvariantCulture) : defReturn;

    private static JsonObject Config => _config ?? throw new InvalidOperationException("WXConfig.Init has not run");

    private static string Text(JsonNode? v) => v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() ?? "";
}
