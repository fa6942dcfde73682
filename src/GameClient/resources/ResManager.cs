using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Assets.Download;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// The one way in to game resources: start-up (patch flow, hot-update code), asset loads through handles,
/// instantiation of pooled objects spread over frames, and the periodic unload pass.
/// </summary>
public static class ResManager
{
    static ResManager() => ProcessState.Register(Forget);

#pragma warning disable IDE1006 // field names from the contract
    public static readonly string[] packageNameArray = { "DefaultPackage", "CodePackage", "ConfigPackage" };
    public static readonly int[] packagesType = { 0, 0, 0 };
    public static readonly List<string> gamePlayDependencyDlls = new() { "GameCore.dll" };
#pragma warning restore IDE1006
    public static EResMode PlayMode { get; private set; } = EResMode.EditorSimulateMode;
    public const float UNLOAD_UNUSED_ASSET_TIME = 30.0f;

    /// <summary>Where in <see cref="packageNameArray"/> the default package stands.</summary>
    internal const int DefaultPackageIndex = 0;

    // The loading view's progress over the code steps after the patch flow: a total of ten, then steps one to three.
    private const int CodeProgressTotal = 10;
    private const int MetadataStep = 1;
    private const int DependencyStep = 2;
    private const int GamePlayStep = 3;

    /// <summary>Why start-up cannot go on (hot-update code that could not be loaded); null while all is well.</summary>
    public static string? StartUpError => ResHotUpdateCode.StartUpError;

    internal static IAssetManager? AssetManager => ResAssetLoads.Manager;

    internal static IReadOnlyList<IAsset> AutoReleaseAssets => ResUnloadPass.AutoReleaseAssets;

    internal static float AccumulatedTime => ResUnloadPass.AccumulatedTime;

    public static void Initialize()
    {
        GameLogger.Log("Init ResManager start!");
        ResAssetLoads.Initialize();
        ObjectPoolManager.GetInstance().Initialize();
        UIAssetSource.LoadAssetAsync = (name, completed, priority, pkg) =>
            LoadAssetAsync(name, a => completed((IUIAssetHandle)a), (uint)Math.Max(0, priority), pkg) as IUIAssetHandle ?? MissingPackageHandle.Instance;
        GameLogger.Log("Init ResManager end!");
    }

    private static void Forget()
    {
        PlayMode = EResMode.EditorSimulateMode;
        ResAssetLoads.Reset();
        ResHotUpdateCode.Reset();
        ResInstantiationQueues.Clear();
        ResUnloadPass.Reset();
    }

    /// <summary>Start-up: the patch flow over every package, then metadata images, GameCore.dll and GamePlay.dll.</summary>
    public static IEnumerator OnStart(EResMode playMode)
    {
        PlayMode = playMode;
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.CheckUpdateStart1);
        yield return ResAssetLoads.Require().OnStart();

        PatchEventDefine.UpdateLoadingProgress.SendEventMessage(CodeProgressTotal, CodeProgressTotal);
        PatchEventDefine.DownloadUpdate.SendEventMessage(CodeProgressTotal, MetadataStep, 0, 0);
        yield return LoadMetadataForAOTAssemblies();
        if (StartUpError != null) yield break;

        PatchEventDefine.DownloadUpdate.SendEventMessage(CodeProgressTotal, DependencyStep, 0, DependencyStep);
        yield return LoadGamePlayDependencyAssemblies();
        if (StartUpError != null) yield break;

        PatchEventDefine.DownloadUpdate.SendEventMessage(CodeProgressTotal, GamePlayStep, 0, GamePlayStep);
        yield return LoadGamePlayAssemblies();
        if (StartUpError != null) yield break;
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.CheckUpdateFinish1);
    }

    public static void StartOperation(AsyncOperationBase operation) => OperationScheduler.StartOperation(operation);

    // ---- hot-update code ----

    public static IEnumerator LoadMetadataForAOTAssemblies() => ResHotUpdateCode.LoadMetadataForAOTAssemblies();

    public static IEnumerator LoadGamePlayDependencyAssemblies() => ResHotUpdateCode.LoadGamePlayDependencyAssemblies();

    public static IEnumerator LoadGamePlayAssemblies() => ResHotUpdateCode.LoadGamePlayAssemblies();

    internal static IEnumerator LoadSingleHotUpdateAssembly(string dllName) => ResHotUpdateCode.LoadSingleHotUpdateAssembly(dllName);

    public static Assembly GetAssemblyByName(string dllName) => ResHotUpdateCode.GetAssemblyByName(dllName);

    // ---- asset loading ----

    public static IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadAssetAsync(assetName, completed, priority, pkgName);

    public static IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject =>
        ResAssetLoads.LoadAssetAsync<T>(assetName, completed, priority, pkgName);

    public static IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadAssetSync(assetName, assetType, completed, priority, pkgName);

    public static IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadRawAssetAsync(assetName, completed, priority, pkgName);

    public static IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadRawAssetSync(assetName, completed, priority, pkgName);

    public static IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadAllAssetsAsync(assetName, completed, priority, pkgName);

    /// <summary>A downloader (not started) for the bundles of the listed locations; null when the package does not exist.</summary>
    public static ResourceDownloaderOperation? DownloadBundle(List<string> list, string? pkgName = null) =>
        ResAssetLoads.DownloadBundle(list, pkgName);

    // ---- instantiation of pooled objects ----

    public static void InstantiatePoolItemAsync(in string assetName, Action<SceneObject?>? completed) =>
        ResInstantiationQueues.InstantiateAsync(assetName, completed);

    public static void InstantiatePoolItemNextFrame(in string assetName, Action<SceneObject?>? completed) =>
        ResInstantiationQueues.EnqueueNextFrame(assetName, completed);

    public static void InstantiateOnePoolItemPerFrame(in string assetName, Action<SceneObject?>? completed) =>
        ResInstantiationQueues.EnqueueOnePerFrame(assetName, completed);

    public static void InstantiatePoolItemSlowly(in string assetName, Action<SceneObject?>? completed, bool priority = false) =>
        ResInstantiationQueues.EnqueueSlowly(assetName, completed, priority);

    public static void InstantiatePoolItemSlowlyWithPriority(in string assetName, Action<SceneObject?>? completed) =>
        InstantiatePoolItemSlowly(assetName, completed, true);

    /// <summary>Returns a pooled object to its pool; any other object is destroyed.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null) return;
        var item = obj.GetComponent<ObjectPoolItem>();
        if (item?.PoolName != null)
        {
            ObjectPoolManager.GetInstance().GetOrCreatePool(item.PoolName).DeSpawn(obj);
            return;
        }
        EngineObject.Destroy(obj);
    }

    /// <summary>Once a frame: serves the instantiation queues, then counts towards the unload pass.</summary>
    public static void OnUpdate()
    {
        ResInstantiationQueues.Serve();
        ResUnloadPass.Tick();
    }

    /// <summary>
    /// Empties timed-out pools, drops handles whose objects are all gone (every entry is examined, the first one too),
    /// then collects garbage and unloads engine assets nothing uses.
    /// </summary>
    public static void UnloadUnusedAssets() => ResUnloadPass.Run();

    // ---- queue inspection and control ----

    public static int GetNextFrameQueueCount() => ResInstantiationQueues.NextFrameCount;

    public static int GetOnePerFrameQueueCount() => ResInstantiationQueues.OnePerFrameCount;

    public static int GetSlowLoadingQueueCount() => ResInstantiationQueues.SlowCount;

    public static int GetSlowLoadingPriorityQueueCount() => ResInstantiationQueues.SlowPriorityCount;

    public static int GetSlowLoadingTotalQueueCount() => ResInstantiationQueues.SlowCount + ResInstantiationQueues.SlowPriorityCount;

    public static string GetLoadingQueueStatus() =>
        string.Format(CultureInfo.InvariantCulture, "NextFrame队列: {0}, ", ResInstantiationQueues.NextFrameCount)
        + string.Format(CultureInfo.InvariantCulture, "OnePerFrame队列: {0}, ", ResInstantiationQueues.OnePerFrameCount)
        + string.Format(CultureInfo.InvariantCulture, "SlowLoading队列: {0}, ", ResInstantiationQueues.SlowCount)
        + string.Format(CultureInfo.InvariantCulture, "SlowLoadingPriority队列: {0}", ResInstantiationQueues.SlowPriorityCount);

    public static void ClearAllLoadingQueues()
    {
        ResInstantiationQueues.Clear();
        GameLogger.Warning("所有资源加载队列已清空");
    }

    public static void ClearSlowLoadingQueues()
    {
        ResInstantiationQueues.ClearSlow();
        GameLogger.Warning("慢速加载队列已清空");
    }

    /// <summary>What the external image loader gets when the package does not exist: a finished, failed load.</summary>
    private sealed class MissingPackageHandle : IUIAssetHandle
    {
        public static readonly MissingPackageHandle Instance = new();

        public EOperationStatus Status => EOperationStatus.Failed;

        public object? AssetObject => null;

        public void Release()
        {
        }
    }
}
