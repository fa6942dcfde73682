using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>A key-value store kept for the mini-game build; nothing here fills or reads it. Init before any getter.</summary>
public static class WXConfig
{
    static WXConfig() => Engine.Hosting.ProcessState.Register(static () => m_Config = null);

#pragma warning disable IDE1006 // field names from the contract
    private static JsonObject? m_Config;
#pragma warning restore IDE1006

    public static void Init() => m_Config = new JsonObject();

    public static string? GetStringValue(string key, string? defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() : defReturn;

    public static bool GetBoolValue(string key, bool defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? v is JsonValue jv && jv.GetValueKind() == JsonValueKind.True : defReturn;

    public static int GetIntValue(string key, int defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? int.Parse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture) : defReturn;

    public static float GetFloatValue(string key, float defReturn) =>
        Config.TryGetPropertyValue(key, out var v) ? float.Parse(Text(v), NumberStyles.Float, CultureInfo.InvariantCulture) : defReturn;

    private static JsonObject Config => m_Config ?? throw new InvalidOperationException("WXConfig.Init has not run");

    private static string Text(JsonNode? v) => v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() ?? "";
}
