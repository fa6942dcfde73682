using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Assets.Operations;
using Engine.Platform;
using Engine.Routines;

namespace GameCommon;

/// <summary>
/// The game's server-side settings: what the resource-version reply delivers (resource root, package versions,
/// addresses, the API key pair) plus a few cached configuration values.
/// </summary>
public class GameSettingManager : Singleton<GameSettingManager>
{
    // The package addresses of the configuration read the resource root of whichever settings are current.
    static GameSettingManager() => GameConfig.SettingsResourceRoot = static () => GetInstance().resPath;

    private string _vPath = "";
    private string _spid = "";
    private string _packageName = "";
    private string _packageVersion = "";
    private string _defaultAesKey = "";
    /// <summary>The query reply's "data" document, for game code; null until a query succeeded.</summary>
    public JsonNode? resVersionData;
    /// <summary>
    /// The resource server's address, from the reply's "resource_address" (or the query's "resource_url"); the patch
    /// flow downloads from it.
    /// </summary>
    public string? resPath;
    /// <summary>
    /// The per-package resource versions of the last reply, joined by ":"; error reports send it as the sub-version.
    /// </summary>
    public string? ResVersion { get; private set; }
    /// <summary>
    /// The current package versions joined by ".", once <see cref="GetFormatedPackageVersions"/> has built it.
    /// </summary>
    public string? fmtResVersions { get; private set; }
    private readonly Dictionary<string, string> _resVersionDic = new(StringComparer.Ordinal);
    /// <summary>The reply's "areaid"; 0 until then.</summary>
    public int AreaId { get; private set; }
    /// <summary>The reply's "resource_version": the per-package versions.</summary>
    public string? ResourceVersion { get; private set; }
    /// <summary>The reply's "client_version".</summary>
    public string? ClientVersion { get; private set; }
    /// <summary>The reply's "apk_address": where a new application build is downloaded.</summary>
    public string? ApkAddress { get; private set; }
    /// <summary>The reply's "server_url".</summary>
    public string? ServerUrl { get; private set; }
    /// <summary>The reply's "historyserver_url".</summary>
    public string? HistoryServerUrl { get; private set; }
    /// <summary>The reply's "notice_url".</summary>
    public string? NoticeUrl { get; private set; }
    /// <summary>The reply's "agreement"; 1 until then.</summary>
    public int Agreement { get; private set; } = 1;
    /// <summary>The reply's "channel".</summary>
    public string? Channel { get; private set; }
    // The reply's key text, kept as the settings hold it; only the two keys derived from it are used.
    [SuppressMessage("Style", "IDE0052", Justification = "the settings keep the reply's key text")]
    private string? _decryptKey;
    /// <summary>
    /// Signing key of the game-API calls, derived from the reply's key text; null until a reply carried one.
    /// </summary>
    public string? SignKey { get; private set; }
    /// <summary>
    /// AES key of the game-API calls, derived from the reply's key text; null until a reply carried one.
    /// </summary>
    public string? AesKey { get; private set; }
    /// <summary>Whether the patch window shows the download size before it asks; set by game code.</summary>
    public bool IsShowSizeTips { get; set; }
    /// <summary>Extra top inset of the UI, in pixels (a notch); set by game code.</summary>
    public int SafeInsetTop { get; set; }
    /// <summary>Top of a mini-game's capsule button, in pixels; set by game code.</summary>
    public int CapsuleTop { get; set; }
    /// <summary>The reply's "name_url".</summary>
    public string? CheckNameUrl { get; private set; }
    /// <summary>The reply's "content_url".</summary>
    public string? CheckChatUrl { get; private set; }
    /// <summary>
    /// The error-log service's address: the reply's "error_url" (or the query's "ClientErrorLogUrl"); errors are
    /// buffered while it is null.
    /// </summary>
    public string? ClientErrorLogUrl { get; private set; }
    /// <summary>The reply's "gift_url".</summary>
    public string? GiftUrl { get; private set; }
    private readonly WaitForSeconds _waitTime = new(10.0f);
    private string? _platform;

    /// <summary>The package versions of the last resource-version reply.</summary>
    public IReadOnlyDictionary<string, string> PackageVersions => _resVersionDic;

    /// <summary>
    /// Applies the start-up display settings (quality 0, no vertical sync, no screen sleep, running in the background);
    /// the boot calls it.
    /// </summary>
    public void Initialize()
    {
        GameLogger.Log("Init GameSetting start!");
        Quality.Level = 0;
        Quality.VSyncCount = 0;
        Screen.SleepTimeout = -1;
        Application.RunInBackground = true;
        GameLogger.Log("Init GameSetting end!");
    }

    /// <summary>The encrypted resource-version request; failures are logged and leave the settings as they were.</summary>
    public IEnumerator RequestEncryptedVersionWithOperation()
    {
        if (string.IsNullOrEmpty(GetVersionPath()))
        {
            GameLogger.Warning("资源版本路径为空！");
            yield break;
        }
        if (string.IsNullOrEmpty(GetSpid()))
        {
            GameLogger.Warning("渠道ID为空！");
            yield break;
        }
        if (string.IsNullOrEmpty(GetDefaultAesKey()))
        {
            GameLogger.Warning("请求资源版本默认aesKey为空！,检查config配置aesKeyDecrypt字段");
            yield break;
        }

        var request = new ResourceVersionRequest();
        var send = new RoutineResult();
        yield return send.Track(HttpApiReqManager.GetInstance().SendRequest<ResourceVersionResponse>(request, null, null));
        if (send.Last is not ResourceVersionResponse response)
        {
            GameLogger.Error("请求资源版本失败！");
            yield break;
        }

        AreaId = response.AreaId;
        ResourceVersion = response.ResourceVersion;
        resPath = response.ResourceAddress;
        ClientVersion = response.ClientVersion;
        ApkAddress = response.ApkAddress;
        ServerUrl = response.ServerUrl;
        HistoryServerUrl = response.HistoryserverUrl;
        NoticeUrl = response.NoticeUrl;
        Agreement = response.Agreement;
        Channel = response.Channel;
        CheckNameUrl = response.CheckNameUrl;
        CheckChatUrl = response.CheckChatUrl;
        ClientErrorLogUrl = response.ErrorUrl;
        GiftUrl = response.GiftUrl;
        if (!string.IsNullOrEmpty(response.DecrpytKey)) ProcessDecryptKey(response.DecrpytKey);

        var names = GetCdnPackageNames();
        if (!string.IsNullOrEmpty(names))
        {
            _resVersionDic.Clear();
            ResVersion = "";
            var versions = (ResourceVersion ?? "").Split('|');
            var packageNames = names.Split('|');
            for (var i = 0; i < packageNames.Length; i++)
            {
                if (i < versions.Length) AddVersion(packageNames[i], versions[i], i == 0);
                else GameLogger.Warning("crc not match,packageName:" + packageNames[i]);
            }
        }
        GameLogger.Log($"资源版本数据处理完成: AreaId={AreaId}, ResourceVersion={ResourceVersion}");
    }

    private void AddVersion(string name, string version, bool first)
    {
        _resVersionDic[name] = version; // a repeated package name keeps its last version instead of failing the routine
        // By position, not by the text so far: an empty first version still leaves its place (":1.0.2").
        ResVersion = first ? version : ResVersion + ":" + version;
    }

    private bool ProcessDecryptKey(string? decryptKey)
    {
        if (string.IsNullOrEmpty(decryptKey))
        {
            GameLogger.Error("服务器返回的解密密钥为空");
            return false;
        }
        try
        {
            _decryptKey = decryptKey;
            var (first, second) = EncryptionUtils.GenerateKeys(decryptKey);
            if (string.IsNullOrEmpty(first) || string.IsNullOrEmpty(second))
            {
                GameLogger.Error("ProcessDecrpytKey 生成密钥失败");
                return false;
            }
            SignKey = first;
            AesKey = second;
            return true;
        }
        catch (ArgumentOutOfRangeException e)
        {
            GameLogger.Error("ProcessDecrpytKey 处理密钥失败: " + e.Message + ", " + e.StackTrace);
            return false;
        }
    }

    /// <summary>The older, unencrypted query; retried every 10 seconds without limit.</summary>
    public IEnumerator OnStart()
    {
        GameLogger.Log("--------------query gameinfo start!");
        if (string.IsNullOrEmpty(GetVersionPath()))
        {
            GameLogger.Error("-------------GameSettingManager versionpath is null!");
            yield return null;
            yield break;
        }
        var url = GetVersionPath() + "spid=" + GetSpid();
        QueryGameInfoOperation operation;
        while (true)
        {
            // A finished operation is never restarted: each attempt is a fresh one for the same address.
            operation = new QueryGameInfoOperation(url, 60);
            OperationScheduler.StartOperation(operation);
            yield return operation;
            if (operation.Status == EOperationStatus.Succeed) break;
            GameLogger.Error("------------GameSettingManager operation not suc! error:" + operation.Error);
            yield return _waitTime;
        }

        resVersionData = operation.infoData?["data"];
        resPath = BaseApiRequest.TextOf(resVersionData?["resource_url"]);
        if (resVersionData?["packages"] is JsonArray packages)
        {
            var first = string.IsNullOrEmpty(ResVersion);
            foreach (var package in packages)
            {
                AddVersion(BaseApiRequest.TextOf(package?["package_name"]), BaseApiRequest.TextOf(package?["crc_value"]), first);
                first = false;
            }
        }
        if (resVersionData is JsonObject data && data.ContainsKey("ClientErrorLogUrl"))
            ClientErrorLogUrl = BaseApiRequest.TextOf(data["ClientErrorLogUrl"]);
    }

    /// <summary>
    /// The configuration's "VersionPath": the resource-version request's address (read once, again while empty).
    /// </summary>
    public string GetVersionPath() => Cached(ref _vPath, "VersionPath");

    /// <summary>The configuration's "Spid": the channel id sent with requests and error reports.</summary>
    public string GetSpid() => Cached(ref _spid, "Spid");

    /// <summary>The configuration's "PackageName", sent with the resource-version request.</summary>
    public string GetPackageName() => Cached(ref _packageName, "PackageName");

    /// <summary>The configuration's "PackageVersion", sent with the resource-version request.</summary>
    public string GetPackageVersion() => Cached(ref _packageVersion, "PackageVersion");

    /// <summary>The configuration's "DefaultAesKey", which opens the resource-version reply.</summary>
    public string GetDefaultAesKey() => Cached(ref _defaultAesKey, "DefaultAesKey");

    /// <summary>The configuration's "CdnPackageNames" ("|"-separated package names), read anew at each call.</summary>
    public string GetCdnPackageNames() => GameConfig.GetStringValue("CdnPackageNames", "");

    /// <summary>The configuration's "LogEventUrl", the event-tracking address, read anew at each call.</summary>
    public string GetLogEventUrl() => GameConfig.GetStringValue("LogEventUrl", "");

    /// <summary>The version of one package from the last reply; an unknown name throws.</summary>
    public string GetPackageVersion(string packageName) => _resVersionDic[packageName];

    /// <summary>Current package versions joined by "."; built once, later calls return the stored text.</summary>
    public string GetFormatedPackageVersions()
    {
        // Only null means "not built yet", so even an empty result is final. Call this after the
        // packages are loaded: one that isn't found leaves an empty place for good, as in "5..7".
        if (fmtResVersions != null) return fmtResVersions;
        var names = GetCdnPackageNames();
        fmtResVersions = string.IsNullOrEmpty(names)
            ? ""
            : string.Join(".", names.Split('|').Select(n => AssetPackages.TryGetPackage(n)?.GetPackageVersion() ?? ""));
        return fmtResVersions;
    }

    /// <summary>
    /// The platform name of resource folders and reports ("Android", "iOS", "Windows", "OSX", "WebGL"); null on other
    /// platforms.
    /// </summary>
    public string? GetPlatform() => _platform ??= GetBundlePlatformName(Application.Platform);

    /// <summary>The resource folder name of <paramref name="platform"/>; null for a platform without one.</summary>
    public static string? GetBundlePlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.Editor when OperatingSystem.IsMacOS() => "OSX",
        RuntimePlatform.Editor when OperatingSystem.IsWindows() => "Windows",
        _ => null,
    };

    /// <summary>Always null.</summary>
    public string? GetResVersionData() => null;

    /// <summary>
    /// The ref parameter lets one method fill whichever backing field it is given. An empty value
    /// is looked up again next time, whereas a non-empty one is kept and hides later configuration
    /// changes.
    /// </summary>
    private static string Cached(ref string field, string key)
    {
        if (string.IsNullOrEmpty(field)) field = GameConfig.GetStringValue(key, "");
        return field;
    }
}
