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
    public JsonNode? resVersionData;
    public string? resPath;
    public string? ResVersion { get; private set; }
    public string? fmtResVersions { get; private set; }
    private readonly Dictionary<string, string> _resVersionDic = new(StringComparer.Ordinal);
    public int AreaId { get; private set; }
    public string? ResourceVersion { get; private set; }
    public string? ClientVersion { get; private set; }
    public string? ApkAddress { get; private set; }
    public string? ServerUrl { get; private set; }
    public string? HistoryServerUrl { get; private set; }
    public string? NoticeUrl { get; private set; }
    public int Agreement { get; private set; } = 1;
    public string? Channel { get; private set; }
    // The reply's key text, kept as the settings hold it; only the two keys derived from it are used.
    [SuppressMessage("Style", "IDE0052", Justification = "the settings keep the reply's key text")]
    private string? _decryptKey;
    public string? SignKey { get; private set; }
    public string? AesKey { get; private set; }
    public bool IsShowSizeTips { get; set; }
    public int SafeInsetTop { get; set; }
    public int CapsuleTop { get; set; }
    public string? CheckNameUrl { get; private set; }
    public string? CheckChatUrl { get; private set; }
    public string? ClientErrorLogUrl { get; private set; }
    public string? GiftUrl { get; private set; }
    private readonly WaitForSeconds _waitTime = new(10.0f);
    private string? _platform;

    /// <summary>The package versions of the last resource-version reply.</summary>
    public IReadOnlyDictionary<string, string> PackageVersions => _resVersionDic;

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

    public string GetVersionPath() => Cached(ref _vPath, "VersionPath");

    public string GetSpid() => Cached(ref _spid, "Spid");

    public string GetPackageName() => Cached(ref _packageName, "PackageName");

    public string GetPackageVersion() => Cached(ref _packageVersion, "PackageVersion");

    public string GetDefaultAesKey() => Cached(ref _defaultAesKey, "DefaultAesKey");

    public string GetCdnPackageNames() => GameConfig.GetStringValue("CdnPackageNames", "");

    public string GetLogEventUrl() => GameConfig.GetStringValue("LogEventUrl", "");

    /// <summary>The version of one package from the last reply; an unknown name throws.</summary>
    public string GetPackageVersion(string packageName) => _resVersionDic[packageName];

    /// <summary>Current package versions joined by "."; built once, later calls return the stored text.</summary>
    public string GetFormatedPackageVersions()
    {
        if (fmtResVersions != null) return fmtResVersions;
        var names = GetCdnPackageNames();
        fmtResVersions = string.IsNullOrEmpty(names)
            ? ""
            : string.Join(".", names.Split('|').Select(n => AssetPackages.TryGetPackage(n)?.GetPackageVersion() ?? ""));
        return fmtResVersions;
    }

    public string? GetPlatform() => _platform ??= GetBundlePlatformName(Application.Platform);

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

    public string? GetResVersionData() => null;

    private static string Cached(ref string field, string key)
    {
        if (string.IsNullOrEmpty(field)) field = GameConfig.GetStringValue(key, "");
        return field;
    }
}
