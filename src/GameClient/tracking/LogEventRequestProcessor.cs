using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Operations;
using Engine.Text;
using Engine.Json;

namespace GameCommon;

/// <summary>
/// Sends one event-tracking request as a JSON body with its own signature over game id and timestamp, the event
/// array optionally encrypted with AES-CBC. Holds the key pair cut from the configuration reply's key text.
/// </summary>
public class LogEventRequestProcessor
{
    /// <summary>Seconds allowed for one request.</summary>
    public const int DEFAULT_TIMEOUT = 10;

    private readonly Func<bool> _encrypted;
    private string? _signKey;
    private string? _aesKey;

    /// <param name="encrypted">Whether "data" is to be encrypted; asked at each request.</param>
    public LogEventRequestProcessor(Func<bool> encrypted) => _encrypted = encrypted;

    /// <summary>Sets the keys that sign (and, when asked, encrypt) the events' "data".</summary>
    public void SetKeys(string? signKey, string? aesKey)
    {
        _signKey = signKey;
        _aesKey = aesKey;
    }

    internal bool HasKeys => !string.IsNullOrEmpty(_signKey) && !string.IsNullOrEmpty(_aesKey);

    /// <summary>The last yielded value is the reply parsed as a JSON document; the routine ends without one on failure.</summary>
    public IEnumerator ProcessJsonRequest(IApiRequest request, Dictionary<string, string>? customHeaders)
    {
        var operation = Prepare(request, customHeaders);
        if (operation == null) yield break;
        OperationScheduler.StartOperation(operation);
        yield return operation;
        if (ReplyOf(operation) is { } document) yield return document;
    }

    /// <summary>
    /// The attempt for <paramref name="request"/>, signed (and its data encrypted) but not yet started; null, with a
    /// warning, when the key pair is missing.
    /// </summary>
    internal LogEventReqOperation? Prepare(IApiRequest request, Dictionary<string, string>? customHeaders)
    {
        var url = request.GetUrl();
        var parameters = request.GetParameters();
        var body = "{}";
        if (parameters != null && parameters.Count > 0)
        {
            var timestamp = Convert.ToInt32(parameters["timestamp"], CultureInfo.InvariantCulture);
            var gameId = ApiJson.TextForm(parameters["game_id"]);
            var data = ApiJson.TextForm(parameters["data"]);
            if (!HasKeys)
            {
                GameLogger.Warning("埋点密钥未设置，请先调用SetKeys");
                return null;
            }
            var sign = EncryptionUtils.GenerateLogEventSign(gameId, timestamp, _signKey);
            if (_encrypted()) data = AESUtils.EncryptCBC(data, _aesKey);
            body = Body(sign, gameId, timestamp, data);
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Type"] = LogEventReqOperation.JsonContentType,
        };
        if (customHeaders != null)
            foreach (var (name, value) in customHeaders) headers[name] = value;
        return new LogEventReqOperation(url, body, headers, DEFAULT_TIMEOUT);
    }

    /// <summary>The reply of an ended attempt as a JSON document; null, with a warning, when it failed or is no JSON.</summary>
    internal static JsonNode? ReplyOf(LogEventReqOperation operation)
    {
        if (operation.Status != EOperationStatus.Succeed)
        {
            GameLogger.Warning("埋点事件JSON请求失败: " + operation.Error);
            return null;
        }
        try
        {
            return JsonInput.Parse(operation.data!);
        }
        catch (JsonException e)
        {
            // Not a document: the caller reports "no valid reply" and takes the failure path.
            GameLogger.Warning("埋点事件JSON请求失败: " + e.Message);
            return null;
        }
    }

    /// <summary>{"sign","game_id","timestamp","data"} in that order; the timestamp as a JSON number.</summary>
    internal static string Body(string? sign, string gameId, int timestamp, string data)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, RelaxedJson.Writer))
        {
            writer.WriteStartObject();
            writer.WriteString("sign", sign);
            writer.WriteString("game_id", gameId);
            writer.WriteNumber("timestamp", timestamp);
            writer.WriteString("data", data);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
