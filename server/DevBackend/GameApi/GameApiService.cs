using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.Hosting;

namespace DevBackend.GameApi;

/// <summary>
/// The game API's logic, apart from HTTP plumbing: checks the three-field form, answers the resource-version and
/// error-log calls, and the older plain query.
/// </summary>
public sealed class GameApiService
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Every member of the resource-version reply's "data", in the client's order; integers are "areaid" and "agreement".
    private static readonly string[] ReplyMembers =
    {
        "areaid", "resource_version", "resource_address", "client_version", "apk_address", "server_url",
        "historyserver_url", "notice_url", "agreement", "channel", "decrpytKey", "name_url", "content_url",
        "error_url", "sdklog_url", "sdkloginit_url", "sdklogreport_url", "gift_url",
    };

    private readonly GameApiSettings _settings;
    private readonly BackendContext _context;
    private readonly TimeProvider _time;
    private readonly (string SignKey, string AesKey) _apiPair;
    private readonly PackageCatalog _catalog;

    public GameApiService(GameApiSettings settings, BackendContext context, TimeProvider time, ErrorReportStore store)
    {
        _settings = settings;
        _context = context;
        _catalog = PackageCatalog.From(context);
        _time = time;
        Reports = store;
        _apiPair = ApiCrypto.KeyPair(settings.ApiKeyText);
    }

    public ErrorReportStore Reports { get; }

    /// <summary>The versions announced now, in package order: a fixed one from the settings, else the served folder's
    /// latest ("" while nothing is published, which the client's manifest update reports as a failure).</summary>
    public IReadOnlyList<(string Name, string Version)> PackageVersions() =>
        _settings.Packages.Select(p => (p.Name, p.Version ?? _catalog.LatestVersion(p.Name, p.BuildVersion) ?? "")).ToList();

    /// <summary>Encrypted form, key pair from the posted timestamp; reply under the default key.</summary>
    public ApiResult ResourceVersion(IReadOnlyDictionary<string, string> form)
    {
        if (!TryReadTimestamp(form, out var timestamp, out var refusal)) return refusal!;
        var pair = ApiCrypto.KeyPair(ApiCrypto.TimestampKeyText(timestamp));
        if (!TryOpen(form, timestamp, pair, out var body, out refusal)) return refusal!;
        if (body!["channel"] is not JsonValue) return ApiResult.Refused(ApiErrorCode.MalformedRequest, "channel is missing");

        var data = new JsonObject();
        foreach (var member in ReplyMembers)
        {
            data[member] = member switch
            {
                "resource_version" => string.Join("|", PackageVersions().Select(p => p.Version)),
                "decrpytKey" => _settings.ApiKeyText,
                "areaid" => IntSetting(member, 0),
                "agreement" => IntSetting(member, 1),
                _ => Expand(_settings.Reply[member] is JsonValue v && v.TryGetValue<string>(out var t) ? t : ""),
            };
        }
        return Sealed(new JsonObject { ["code"] = 200, ["msg"] = "success", ["data"] = data }, _settings.DefaultAesKey);
    }

    /// <summary>Encrypted and signed with the pair cut from the handed-out key text; stores the report.</summary>
    public ApiResult ErrorLog(IReadOnlyDictionary<string, string> form)
    {
        if (!TryReadTimestamp(form, out var timestamp, out var refusal)) return refusal!;
        if (!TryOpen(form, timestamp, _apiPair, out var body, out refusal)) return refusal!;
        if (body!["log"] is not JsonValue) return ApiResult.Refused(ApiErrorCode.MalformedRequest, "log is missing");
        body["received_utc"] = _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        Reports.Add(body);
        return Sealed(new JsonObject { ["code"] = 200, ["msg"] = "success", ["data"] = new JsonObject() }, _apiPair.AesKey);
    }

    /// <summary>The older unencrypted query: plain JSON with the resource root and the package versions.</summary>
    public ApiResult GameInfo(string? spid)
    {
        if (string.IsNullOrEmpty(spid))
            // This plain query reports its refusals in "code" and "message", which the client shows.
            return new ApiResult(200, "application/json", new JsonObject { ["code"] = (int)ApiErrorCode.MalformedRequest, ["message"] = "spid is missing" }.ToJsonString());
        var packages = new JsonArray();
        foreach (var (name, version) in PackageVersions())
            packages.Add(new JsonObject { ["package_name"] = name, ["crc_value"] = version });
        var data = new JsonObject
        {
            ["resource_url"] = Expand(_settings.Reply["resource_address"]?.GetValue<string>() ?? ""),
            ["packages"] = packages,
            ["ClientErrorLogUrl"] = Expand(_settings.Reply["error_url"]?.GetValue<string>() ?? ""),
        };
        return new ApiResult(200, "application/json", new JsonObject { ["code"] = 200, ["message"] = "success", ["data"] = data }.ToJsonString(Compact));
    }

    public JsonObject ReportList() => new() { ["count"] = Reports.Count, ["reports"] = Reports.Snapshot() };

    private bool TryReadTimestamp(IReadOnlyDictionary<string, string> form, out long timestamp, out ApiResult? refusal)
    {
        timestamp = 0;
        refusal = null;
        if (!form.TryGetValue("data", out var data) || data.Length == 0 || !form.TryGetValue("sign", out var sign) || sign.Length == 0
            || !form.TryGetValue("timestamp", out var ts) || !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out timestamp))
        {
            refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, "expected the form fields data, timestamp and sign");
            return false;
        }
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > _settings.TimestampWindowSeconds)
        {
            refusal = ApiResult.Refused(ApiErrorCode.TimestampOutOfWindow, "timestamp outside the accepted window");
            return false;
        }
        return true;
    }

    private static bool TryOpen(IReadOnlyDictionary<string, string> form, long timestamp, (string SignKey, string AesKey) pair,
        out JsonObject? body, out ApiResult? refusal)
    {
        body = null;
        refusal = null;
        var data = form["data"];
        if (!ApiCrypto.SignMatches(ApiCrypto.Sign(data, timestamp, pair.SignKey), form["sign"]))
        {
            refusal = ApiResult.Refused(ApiErrorCode.BadSignature, "bad signature");
            return false;
        }
        var plain = ApiCrypto.DecryptEcb(data, pair.AesKey);
        if (plain == null)
        {
            refusal = ApiResult.Refused(ApiErrorCode.UndecryptableData, "data does not decrypt");
            return false;
        }
        try
        {
            body = JsonNode.Parse(plain) as JsonObject;
        }
        catch (JsonException)
        {
            body = null;
        }
        if (body == null)
        {
            refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, "data is not a JSON object");
            return false;
        }
        return true;
    }

    private JsonNode IntSetting(string member, int fallback) =>
        _settings.Reply[member] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    private string Expand(string text) => AddressTemplate.Expand(text, _context.Addresses);

    private static ApiResult Sealed(JsonObject envelope, string key) =>
        new(200, "text/plain; charset=utf-8", ApiCrypto.EncryptEcb(envelope.ToJsonString(Compact), key));
}
