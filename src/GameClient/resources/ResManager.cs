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
    /// <summary>The game's packages, in patch order; the first is the default package.</summary>
    public static readonly string[] packageNameArray = { "DefaultPackage", "CodePackage", "ConfigPackage" };
    /// <summary>The type number of each package of <see cref="packageNameArray"/>.</summary>
    public static readonly int[] packagesType = { 0, 0, 0 };
    /// <summary>The hot-update assemblies loaded before GamePlay.dll, in order.</summary>
    public static readonly List<string> gamePlayDependencyDlls = new() { "GameCore.dll" };
#pragma warning restore IDE1006
    /// <summary>The resource mode start-up ran in.</summary>
    public static EResMode PlayMode { get; private set; } = EResMode.EditorSimulateMode;
    /// <summary>Seconds between unload passes.</summary>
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

    /// <summary>Sets up the asset manager and the object pools; the boot calls it once.</summary>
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

    /// <summary>Starts an operation on the operation scheduler (updated every frame until it finishes).</summary>
    public static void StartOperation(AsyncOperationBase operation) => OperationScheduler.StartOperation(operation);

    // ---- hot-update code ----

    /// <summary>Routine: checks the supplementary metadata images of the code package.</summary>
    public static IEnumerator LoadMetadataForAOTAssemblies() => ResHotUpdateCode.LoadMetadataForAOTAssemblies();

    /// <summary>
    /// Routine: loads the hot-update assemblies GamePlay.dll depends on, in order; a failure sets <see
    /// cref="StartUpError"/>.
    /// </summary>
    public static IEnumerator LoadGamePlayDependencyAssemblies() => ResHotUpdateCode.LoadGamePlayDependencyAssemblies();

    /// <summary>Routine: loads GamePlay.dll; a failure sets <see cref="StartUpError"/>.</summary>
    public static IEnumerator LoadGamePlayAssemblies() => ResHotUpdateCode.LoadGamePlayAssemblies();

    internal static IEnumerator LoadSingleHotUpdateAssembly(string dllName) => ResHotUpdateCode.LoadSingleHotUpdateAssembly(dllName);

    /// <summary>
    /// The loaded hot-update assembly of that file name; throws <see cref="KeyNotFoundException"/> when it is not
    /// loaded.
    /// </summary>
    public static Assembly GetAssemblyByName(string dllName) => ResHotUpdateCode.GetAssemblyByName(dllName);

    // ---- asset loading ----

    /// <summary>
    /// Loads an asset over the following frames, as <see cref="IAssetManager.LoadAssetAsync(string, Action{IAsset},
    /// uint, string)"/>.
    /// </summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    public static IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadAssetAsync(assetName, completed, priority, pkgName);

    /// <summary>Loads an asset as a <typeparamref name="T"/> over the following frames.</summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    public static IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject =>
        ResAssetLoads.LoadAssetAsync<T>(assetName, completed, priority, pkgName);

    /// <summary>
    /// Loads an asset as <paramref name="assetType"/> in this call; fails (in the handle) when its bundle is not
    /// downloaded.
    /// </summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    public static IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadAssetSync(assetName, assetType, completed, priority, pkgName);

    /// <summary>Loads a file's bytes over the following frames.</summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    public static IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadRawAssetAsync(assetName, completed, priority, pkgName);

    /// <summary>Loads a file's bytes in this call; fails (in the handle) when its bundle is not downloaded.</summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    public static IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadRawAssetSync(assetName, completed, priority, pkgName);

    /// <summary>Loads every object at the location over the following frames.</summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    public static IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        ResAssetLoads.LoadAllAssetsAsync(assetName, completed, priority, pkgName);

    /// <summary>A downloader (not started) for the bundles of the listed locations; null when the package does not exist.</summary>
    public static ResourceDownloaderOperation? DownloadBundle(List<string> list, string? pkgName = null) =>
        ResAssetLoads.DownloadBundle(list, pkgName);

    // ---- instantiation of pooled objects ----

    /// <summary>
    /// Takes an instance of the template <paramref name="assetName"/> from its pool, or loads and instantiates one;
    /// <paramref name="completed"/> gets it (null when the load failed).
    /// </summary>
    public static void InstantiatePoolItemAsync(in string assetName, Action<SceneObject?>? completed) =>
        ResInstantiationQueues.InstantiateAsync(assetName, completed);

    /// <summary>As <see cref="InstantiatePoolItemAsync"/>, in the next frame.</summary>
    public static void InstantiatePoolItemNextFrame(in string assetName, Action<SceneObject?>? completed) =>
        ResInstantiationQueues.EnqueueNextFrame(assetName, completed);

    /// <summary>As <see cref="InstantiatePoolItemAsync"/>, queued: one instantiation per frame.</summary>
    public static void InstantiateOnePoolItemPerFrame(in string assetName, Action<SceneObject?>? completed) =>
        ResInstantiationQueues.EnqueueOnePerFrame(assetName, completed);

    /// <summary>
    /// As <see cref="InstantiatePoolItemAsync"/>, queued within a per-frame time budget; <paramref name="priority"/>
    /// puts it in the queue served first.
    /// </summary>
    public static void InstantiatePoolItemSlowly(in string assetName, Action<SceneObject?>? completed, bool priority = false) =>
        ResInstantiationQueues.EnqueueSlowly(assetName, completed, priority);

    /// <summary>As <see cref="InstantiatePoolItemSlowly"/> in the priority queue.</summary>
    public static void InstantiatePoolItemSlowlyWithPriority(in string assetName, Action<SceneObject?>? completed) =>
        InstantiatePoolItemSlowly(assetName, completed, true);

    /// <summary>Returns a pooled object to its pool; any other object is destroyed.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null) return;
        var item = obj.GetComponent<ObjectPoolItem>();
        // Sprite objects made here carry a PoolName too and take this branch, although they were
        // not spawned from a pool; GetOrCreatePool makes one if needed.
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

    /// <summary>Instantiations waiting for the next frame.</summary>
    public static int GetNextFrameQueueCount() => ResInstantiationQueues.NextFrameCount;

    /// <summary>Instantiations waiting in the one-per-frame queue.</summary>
    public static int GetOnePerFrameQueueCount() => ResInstantiationQueues.OnePerFrameCount;

    /// <summary>Instantiations waiting in the slow queue.</summary>
    public static int GetSlowLoadingQueueCount() => ResInstantiationQueues.SlowCount;

    /// <summary>Instantiations waiting in the slow priority queue.</summary>
    public static int GetSlowLoadingPriorityQueueCount() => ResInstantiationQueues.SlowPriorityCount;

    /// <summary>Instantiations waiting in both slow queues.</summary>
    public static int GetSlowLoadingTotalQueueCount() => ResInstantiationQueues.SlowCount + ResInstantiationQueues.SlowPriorityCount;

    /// <summary>The four queue lengths as one line of text.</summary>
    public static string GetLoadingQueueStatus() =>
        string.Format(CultureInfo.InvariantCulture, "NextFrame队列: {0}, ", ResInstantiationQueues.NextFrameCount)
        + string.Format(CultureInfo.InvariantCulture, "OnePerFrame队列: {0}, ", ResInstantiationQueues.OnePerFrameCount)
        + string.Format(CultureInfo.InvariantCulture, "SlowLoading队列: {0}, ", ResInstantiationQueues.SlowCount)
        + string.Format(CultureInfo.InvariantCulture, "SlowLoadingPriority队列: {0}", ResInstantiationQueues.SlowPriorityCount);

    /// <summary>Drops every waiting instantiation (their callbacks are not called) and logs a warning.</summary>
    public static void ClearAllLoadingQueues()
    {
        ResInstantiationQueues.Clear();
        GameLogger.Warning("所有资源加载队列已清空");
    }

    /// <summary>Drops the waiting instantiations of both slow queues and logs a warning.</summary>
    public static void ClearSlowLoadingQueues()
    {
        ResInstantiationQueues.ClearSlow();
        GameLogger.Warning("慢速加载队列已清空");
    }

    /// <summary>What the external image loader gets when the package does not exist: a finished, failed load.</summary>
    private sealed class MissingPackageHandle : IUIAssetHandle
    {
        /// <summary>
        /// It has no state, so one instance can serve as the answer to any number of failed
        /// requests.
        /// </summary>
        public static readonly MissingPackageHandle Instance = new();

        public EOperationStatus Status => EOperationStatus.Failed;

        public object? AssetObject => null;

        /// <summary>
        /// Nothing was loaded, so there is nothing to release, and repeated calls on the shared
        /// instance have no effect.
        /// </summary>
        public void Release()
        {
        }
    }
}
