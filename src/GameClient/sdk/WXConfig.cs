using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>A key-value store kept for the mini-game build; nothing here fills or reads it. Init before any getter.</summary>
[Contract]
public static class WXConfig
{
    static WXConfig() => Engine.Hosting.ProcessState.Register(static () => _config = null);

    private static JsonObject? _config;

    public static void Init() => _config = new JsonObject();

    public static string? GetStringValue(string key, string? defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() : defReturn;

    public static bool GetBoolValue(string key, bool defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? v is JsonValue jv && jv.GetValueKind() == JsonValueKind.True : defReturn;

    public static int GetIntValue(string key, int defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? int.Parse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture) : defReturn;

    public static float GetFloatValue(string key, float defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? float.Parse(Text(v), NumberStyles.Float, CultureInfo.InvariantCulture) : defReturn;

    private static JsonObject Config => _config ?? throw new InvalidOperationException("WXConfig.Init has not run");

    private static string Text(JsonNode? v) => v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() ?? "";
}
