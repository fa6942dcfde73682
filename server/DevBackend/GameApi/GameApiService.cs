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
        if (!TryOpen(form, timestamp, pair, ["channel"], out _, out refusal)) return refusal!;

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
        if (!TryOpen(form, timestamp, _apiPair, ["log"], out var body, out refusal)) return refusal!;
        var size = System.Text.Encoding.UTF8.GetByteCount(body!.ToJsonString());
        if (size > _settings.MaxReportBytes)
            return ApiResult.Refused(ApiErrorCode.MalformedRequest, $"report too large ({size} bytes, at most {_settings.MaxReportBytes})");
        var received = _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        body["received_utc"] = received;
        Reports.Add(received, body);
        return Sealed(new JsonObject { ["code"] = 200, ["msg"] = "success", ["data"] = new JsonObject() }, _apiPair.AesKey);
    }

    /// <summary>The older unencrypted query: plain JSON with the resource root and the package versions.</summary>
    public ApiResult GameInfo(string? spid)
    {
        if (string.IsNullOrEmpty(spid))
            // This plain query reports its refusals in "code" and "message", which the client shows.
            return new ApiResult(200, "application/json", new JsonObject { ["code"] = (int)ApiErrorCode.MalformedRequest, ["message"] = "spid is missing" }.ToJsonString(),
                (int)ApiErrorCode.MalformedRequest);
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

    /// <summary>One page of stored reports, oldest first: those after id <paramref name="afterId"/>.</summary>
    public JsonObject ReportList(long afterId, int limit)
    {
        var page = Reports.Page(afterId, limit);
        var reports = new JsonArray();
        foreach (var (_, report) in page) reports.Add(report);
        return new JsonObject
        {
            ["total"] = Reports.Count,
            ["count"] = page.Count,
            ["reports"] = reports,
            ["next_after"] = page.Count == limit ? page[^1].Id : null,
        };
    }

    private static readonly string[] FormFields = ["data", "timestamp", "sign"];

    /// <summary>The form holds exactly data, timestamp and sign (the module refuses a field given twice); timestamp is decimal digits within the window.</summary>
    private bool TryReadTimestamp(IReadOnlyDictionary<string, string> form, out long timestamp, out ApiResult? refusal)
    {
        timestamp = 0;
        refusal = null;
        if (form.Keys.FirstOrDefault(k => !FormFields.Contains(k)) is { } extra)
        {
            refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, $"unexpected form field \"{Clip(extra)}\"; expected data, timestamp and sign");
            return false;
        }
        foreach (var field in FormFields)
        {
            if (!form.TryGetValue(field, out var value) || value.Length == 0)
            {
                refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, $"form field {field} is missing or empty");
                return false;
            }
        }
        if (!long.TryParse(form["timestamp"], NumberStyles.None, CultureInfo.InvariantCulture, out timestamp))
        {
            refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, "form field timestamp must be decimal digits (Unix seconds)");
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

    /// <summary>Checks the signature (32 lower-case hex digits), decrypts data and reads it as a JSON object without
    /// repeated keys whose every member is a string, with "timestamp" equal to the form's and the
    /// <paramref name="required"/> members present.</summary>
    private static bool TryOpen(IReadOnlyDictionary<string, string> form, long timestamp, (string SignKey, string AesKey) pair,
        string[] required, out JsonObject? body, out ApiResult? refusal)
    {
        body = null;
        refusal = null;
        var data = form["data"];
        var sign = form["sign"];
        if (sign.Length != 32 || !sign.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
        {
            refusal = ApiResult.Refused(ApiErrorCode.BadSignature, "sign must be 32 lower-case hex digits");
            return false;
        }
        if (!ApiCrypto.SignMatches(ApiCrypto.Sign(data, timestamp, pair.SignKey), sign))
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
        body = Storage.StrictJson.Parse(plain, out var problem) as JsonObject;
        if (body == null)
        {
            refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, problem == null ? "data is not a JSON object" : "data: " + problem);
            return false;
        }
        foreach (var (key, value) in body)
        {
            if (value?.GetValueKind() != JsonValueKind.String)
            {
                refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, $"data member \"{Clip(key)}\" must be a JSON string");
                return false;
            }
        }
        foreach (var member in required.Prepend("timestamp"))
        {
            if (!body.ContainsKey(member))
            {
                refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, $"data member \"{member}\" is missing");
                return false;
            }
        }
        if (body["timestamp"]!.GetValue<string>() != timestamp.ToString(CultureInfo.InvariantCulture))
        {
            refusal = ApiResult.Refused(ApiErrorCode.MalformedRequest, "data member \"timestamp\" differs from the form's timestamp");
            return false;
        }
        return true;
    }

    // Names from the request are echoed in refusals only cut short.
    private static string Clip(string text) => text.Length <= 32 ? text : text[..32] + "...";

    private JsonNode IntSetting(string member, int fallback) =>
        _settings.Reply[member] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    private string Expand(string text) => AddressTemplate.Expand(text, _context.Addresses);

    private static ApiResult Sealed(JsonObject envelope, string key) =>
        new(200, "text/plain; charset=utf-8", ApiCrypto.EncryptEcb(envelope.ToJsonString(Compact), key));
}
