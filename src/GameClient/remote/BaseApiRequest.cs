using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Base of the API requests: holds the settings, a timestamp fixed at construction (so every attempt of one call is
/// identical) and the reply envelope's "code" and "msg".
/// </summary>
public abstract class BaseApiRequest : IApiRequest
{
    /// <summary>The game settings singleton, taken at construction.</summary>
    protected GameSettingManager GameSetting;
    /// <summary>Unix seconds at construction; every attempt of the call sends it.</summary>
    protected int Timestamp;
    /// <summary>The reply envelope, once parsed.</summary>
    protected JsonNode? ResponseData;
    /// <summary>The envelope's "code" (200 is success), once parsed.</summary>
    protected int Code;
    /// <summary>The envelope's "msg", once parsed.</summary>
    protected string? Msg;

    /// <summary>Takes the settings and fixes the timestamp.</summary>
    protected BaseApiRequest()
    {
        GameSetting = GameSettingManager.GetInstance();
        Timestamp = (int)Time.UnixTimeSeconds;
    }

    /// <inheritdoc/>
    public abstract string GetUrl();

    /// <inheritdoc/>
    public abstract OrderedDictionary<string, object?> GetParameters();

    /// <inheritdoc/>
    public virtual EEncryptType GetEncryptType() => EEncryptType.NormalApi;

    /// <summary>Reads "code" and "msg" and hands "data" to <see cref="OnParseResponse{T}"/>. A missing or non-integer
    /// "code", or a missing "msg", throws: the request framework turns that into the failure callback.</summary>
    public virtual T? ParseResponse<T>(JsonNode responseData) where T : class
    {
        var envelope = responseData.AsObject();
        if (!envelope.TryGetPropertyValue("code", out var code) || code == null)
            throw new KeyNotFoundException("reply envelope has no \"code\"");
        if (!envelope.TryGetPropertyValue("msg", out var msg))
            throw new KeyNotFoundException("reply envelope has no \"msg\"");
        Code = code.GetValue<int>();
        Msg = TextOf(msg);
        ResponseData = responseData;
        envelope.TryGetPropertyValue("data", out var data);
        return OnParseResponse<T>(data);
    }

    /// <summary>Receives the envelope's "data" member (null when absent).</summary>
    protected abstract T? OnParseResponse<T>(JsonNode? responseData) where T : class;

    /// <summary>True for code 200; otherwise logs the refusal.</summary>
    protected virtual bool CheckCodeSuccess()
    {
        if (Code == 200) return true;
        GameLogger.Warning($"请求失败: {ForLog(ResponseData)},code:{Code}, msg:{Msg}");
        return false;
    }

    /// <summary>A new parameter list holding only "timestamp"; requests add their own parameters after it.</summary>
    protected OrderedDictionary<string, object?> GetBaseParameters() => new() { ["timestamp"] = Timestamp };

    /// <summary>The envelope's JSON text for a log line, with the API key text the server hands out masked.</summary>
    internal static string ForLog(JsonNode? envelope)
    {
        if (envelope is not JsonObject { } o || o["data"] is not JsonObject data || !data.ContainsKey("decrpytKey"))
            return envelope?.ToJsonString() ?? "";
        var copy = envelope.DeepClone();
        copy["data"]!["decrpytKey"] = "***";
        return copy.ToJsonString();
    }

    /// <summary>A JSON string as it stands, anything else in its JSON text.</summary>
    internal static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
