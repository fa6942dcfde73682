using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Code;
using Engine.Content;

namespace GameCommon;

/// <summary>
/// Start-up's code pass: the metadata images listed in the code package, then the game's dependencies and GamePlay.dll,
/// each loaded from bytes. The first one that cannot be loaded stops start-up and says so through a patch event.
/// </summary>
internal static class ResHotUpdateCode
{
    /// <summary>Where in <see cref="ResManager.packageNameArray"/> the code package stands.</summary>
    public const int CodePackageIndex = 1;

    public const string GamePlayDll = "GamePlay.dll";

    private const string HotUpdateRoot = "Assets/HotUpdateDlls/";
    private const string MetaDataListFile = HotUpdateRoot + "MetaDataDllToLoad.txt";
    private const string MetaDataFolder = HotUpdateRoot + "MetaDataDll/";
    private const string HotUpdateFolder = HotUpdateRoot + "HotUpdateDll/";
    private const string CodeExtension = ".bytes";
    private const char MetaDataListSeparator = '!';

    /// <summary>
    /// Keyed by the dll name with its extension, such as "GamePlay.dll", and case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Assembly> AssemblyMap = new(StringComparer.Ordinal);

    /// <summary>
    /// Set by FailStartUp and cleared only by Reset, so an old failure also stops a later pass that
    /// checks it.
    /// </summary>
    public static string? StartUpError { get; private set; }

    /// <summary>Why the last <see cref="ReloadAssemblies"/> failed; null when it loaded everything.</summary>
    public static string? ReloadError { get; private set; }

    // Set while a development run reloads the code: a failure then is reported to the reload, not as a start-up stop.
    private static bool _reloading;

    private static string CodePackage => ResManager.packageNameArray[CodePackageIndex];

    public static void Reset()
    {
        StartUpError = null;
        ReloadError = null;
        _reloading = false;
        AssemblyMap.Clear();
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name that has not been loaded.
    /// </summary>
    public static Assembly GetAssemblyByName(string dllName) => AssemblyMap[dllName];

    private static IAsset? LoadCode(string location) => ResAssetLoads.LoadAssetAsync(location, null, 0, CodePackage);

    /// <summary>
    /// The reason given when a load returned no handle at all and so has no error text of its own.
    /// </summary>
    private static string MissingPackage => "package " + CodePackage + " does not exist";

    public static IEnumerator LoadMetadataForAOTAssemblies()
    {
        GameLogger.Log("ResManager.LoadMetadataForAOTAssemblies start!");
        var list = LoadCode(MetaDataListFile);
        if (list != null) yield return list.Handler;
        // A list that cannot be loaded is only logged. StartUpError stays null, so start-up goes
        // on without metadata, whereas a listed image that fails stops it.
        if (list == null || list.Status != EResOperationStatus.Succeed)
        {
            GameLogger.Error("cant load metaDataText,path:" + MetaDataListFile + " ErrorMsg:" + (list?.ErrorMsg ?? MissingPackage));
            yield break;
        }
        var text = (list.AssetObject as TextAsset)?.Text;
        // The text "A.dll! B.dll!" splits into "A.dll", " B.dll" and an empty piece; trimming and
        // the length test below leave two names.
        var names = text?.Split(MetaDataListSeparator);
        // The names are strings of their own by now, so the list asset is no longer needed.
        list.Release();
        if (names == null)
        {
            GameLogger.Log("AssembliesManager.LoadMetadataForAOTAssemblies 补充元数据结束! 数据为null");
            yield break;
        }
        foreach (var raw in names)
        {
            var name = raw.Trim();
            if (name.Length == 0) continue;
            var location = MetaDataFolder + name + CodeExtension;
            var image = LoadCode(location);
            if (image != null) yield return image.Handler;
            if (image == null || image.Status != EResOperationStatus.Succeed || image.AssetObject is not TextAsset asset)
            {
                FailStartUp(name, location, image?.ErrorMsg ?? MissingPackage);
                yield break;
            }
            var bytes = asset.Bytes;
            // An empty image is passed over without an error, unlike an empty assembly, which
            // fails start-up.
            if (bytes == null || bytes.Length == 0) continue;
            const MetadataMode mode = MetadataMode.SuperSet;
            // The result is only logged; a value that reports failure does not stop the loop.
            var ret = CodeLoader.SupplementMetadata(bytes, mode);
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly 执行补充元数据:{0}. mode:{1} ret:{2}", name, mode.ToString(), ret.ToString()));
        }
        GameLogger.Log("ResManager.LoadMetadataForAOTAssemblies end!");
    }

    public static IEnumerator LoadGamePlayDependencyAssemblies()
    {
        GameLogger.Log("LoadGamePlayDependencyAssemblies 加载GamePlay依赖的dll开始!");
        // The copy lets the public list change while this coroutine is suspended without breaking
        // the enumeration. List order is load order, so a dll must stand after those it depends
        // on.
        foreach (var dll in ResManager.gamePlayDependencyDlls.ToList())
        {
            yield return LoadSingleHotUpdateAssembly(dll);
            if (StartUpError != null) yield break;
        }
        GameLogger.Log("LoadGamePlayDependencyAssemblies 加载GamePlay依赖的dll结束!");
    }

    public static IEnumerator LoadGamePlayAssemblies()
    {
        GameLogger.Log("ResManager.LoadGamePlayAssemblies 加载GamePlay程序集开始!");
        yield return LoadSingleHotUpdateAssembly(GamePlayDll);
        if (StartUpError != null) yield break;
        GameLogger.Log("ResManager.LoadGamePlayAssemblies 加载GamePlay程序集结束!");
        yield return null;
    }

    /// <summary>
    /// Loads one assembly and stores it under its name. For "GamePlay.dll" the location is
    /// "Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes".
    /// </summary>
    public static IEnumerator LoadSingleHotUpdateAssembly(string dllName)
    {
        var location = HotUpdateFolder + dllName + CodeExtension;
        var handle = LoadCode(location);
        if (handle != null) yield return handle.Handler;
        if (handle == null || handle.Status != EResOperationStatus.Succeed || handle.AssetObject is not TextAsset asset)
        {
            FailStartUp(dllName, location, handle?.ErrorMsg ?? MissingPackage);
            yield break;
        }
        var bytes = asset.Bytes;
        if (bytes == null || bytes.Length == 0)
        {
            FailStartUp(dllName, location, "the asset has no bytes");
            yield break;
        }
        try
        {
            // Loading the same name again replaces the earlier map entry.
            AssemblyMap[dllName] = CodeLoader.LoadFromBytes(bytes);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or ArgumentException)
        {
            // Only the three exception types in the filter become a start-up failure; others leave
            // the coroutine.
            FailStartUp(dllName, location, e.Message);
            yield break;
        }
        yield return null;
    }

    /// <summary>A development run's code reload: the dependencies and GamePlay.dll again, from the patched package.</summary>
    public static IEnumerator ReloadAssemblies()
    {
        ReloadError = null;
        _reloading = true;
        try
        {
            foreach (var dll in ResManager.gamePlayDependencyDlls.Append(GamePlayDll).ToList())
            {
                yield return LoadSingleHotUpdateAssembly(dll);
                if (ReloadError != null) yield break;
            }
        }
        finally
        {
            _reloading = false;
        }
    }

    /// <summary>
    /// Hot-update code that cannot be loaded leaves the game without its code: start-up stops here with an error
    /// line, and the loading view, told by <see cref="PatchEventDefine.HotUpdateCodeFailed"/>, shows a dialog that quits.
    /// </summary>
    private static void FailStartUp(string name, string location, string reason)
    {
        if (_reloading)
        {
            ReloadError = "hot-update code cannot be loaded: " + name + " (" + location + "): " + reason;
            return;
        }
        StartUpError = "hot-update code cannot be loaded: " + name + " (" + location + "): " + reason;
        GameLogger.Error("----------ResManager start-up stopped, " + StartUpError);
        PatchEventDefine.HotUpdateCodeFailed.SendEventMessage(StartUpError);
    }
}
