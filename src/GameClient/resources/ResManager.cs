/*
 * Ties game resources together around one asset manager and static state that lasts until
 * CoreState resets it. Initialize must run first, then OnStart as a coroutine, which runs the
 * patch flow and loads code in three passes, stopping when StartUpError is set. OnUpdate is meant
 * to be called once per frame: it serves the instantiation queues and, when enough frame time has
 * added up, runs UnloadUnusedAssets. Queued requests end in InstantiatePoolItemAsync, which keeps
 * the load handles for that unload pass. Destroy is the counterpart that hands pooled objects
 * back.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Assets;
using Engine.Assets.Download;
using Engine.Assets.Operations;
using Engine.Code;
using Engine.Content;
using Engine.Graphics;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// The one way in to game resources: start-up (patch flow, hot-update code), asset loads through handles,
/// instantiation of pooled objects spread over frames, and the periodic unload pass.
/// </summary>
public static class ResManager
{
    /// <summary>
    /// The positions matter: entry 0 is the default for DownloadBundle and entry 1 is the package
    /// LoadCode reads from.
    /// </summary>
    public static readonly string[] packageNameArray = { "DefaultPackage", "CodePackage", "ConfigPackage" };
    public static readonly int[] packagesType = { 0, 0, 0 };
    /// <summary>
    /// Filled by LoadSingleHotUpdateAssembly under the dll name with its extension; names are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Assembly> assemblyMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Loaded in list order before GamePlay.dll, so a dll must stand after those it depends on.
    /// </summary>
    public static readonly List<string> gamePlayDependencyDlls = new() { "GameCore.dll" };
    /// <summary>
    /// Null before Initialize and after a reset; the load methods then return null instead of
    /// throwing.
    /// </summary>
    private static IAssetManager? _assetMgr;
    public static EResMode PlayMode { get; private set; } = EResMode.EditorSimulateMode;
    /// <summary>
    /// Seconds of added-up frame time between two automatic unload passes.
    /// </summary>
    public const float UNLOAD_UNUSED_ASSET_TIME = 30.0f;
    /// <summary>
    /// Not the time of one frame but the sum of frame times since the last unload pass.
    /// </summary>
    private static float _deltaTime;
    /// <summary>
    /// Emptied completely by each OnUpdate.
    /// </summary>
    private static readonly Queue<InstanceContext> _instanceNextFrameQueue = new();
    /// <summary>
    /// Gives up one entry per OnUpdate, whatever the slow queues have used.
    /// </summary>
    private static readonly Queue<InstanceContext> _instanceOnePerFrameQueue = new();
    /// <summary>
    /// Served only with what the priority queue below leaves of the frame's budget.
    /// </summary>
    private static readonly Queue<InstanceContext> _instanceSevalSecondQueue = new();
    private static readonly Queue<InstanceContext> _instanceSevalSecondQueuePriority = new();
    /// <summary>
    /// Handles from InstantiatePoolItemAsync only; those returned by the plain load methods are not
    /// entered here.
    /// </summary>
    private static readonly List<IAsset> autoReleaseAssets = new();

    private const string HotUpdateRoot = "Assets/HotUpdateDlls/";
    private const string MetaDataListFile = HotUpdateRoot + "MetaDataDllToLoad.txt";
    /// <summary>
    /// Keeps Initialize and OnStart, which both register, from adding the reset callback twice.
    /// </summary>
    private static bool _resetRegistered;

    /// <summary>Why start-up cannot go on (hot-update code that could not be loaded); null while all is well.</summary>
    public static string? StartUpError { get; private set; }

    internal static IAssetManager? AssetManager => _assetMgr;

    internal static IReadOnlyList<IAsset> AutoReleaseAssets => autoReleaseAssets;

    internal static float AccumulatedTime => _deltaTime;

    public static void Initialize()
    {
        RegisterReset();
        GameLogger.Log("Init ResManager start!");
        _assetMgr = new YAssetManager();
        _assetMgr.Initialize();
        ObjectPoolManager.GetInstance().Initialize();
        // The UI passes a signed priority, and a plain cast would turn -1 into a huge uint, so
        // negatives become 0. When there is no handle the UI gets the shared failed one instead of
        // null, and its callback is not invoked.
        UIAssetSource.LoadAssetAsync = (name, completed, priority, pkg) =>
            LoadAssetAsync(name, a => completed((IUIAssetHandle)a), (uint)Math.Max(0, priority), pkg) as IUIAssetHandle ?? MissingPackageHandle.Instance;
        GameLogger.Log("Init ResManager end!");
    }

    private static void RegisterReset()
    {
        if (_resetRegistered) return;
        _resetRegistered = true;
        CoreState.OnReset(static () =>
        {
            // Lowered so that the next Initialize or OnStart registers the callback again.
            _resetRegistered = false;
            _assetMgr = null;
            PlayMode = EResMode.EditorSimulateMode;
            _deltaTime = 0;
            StartUpError = null;
            assemblyMap.Clear();
            ClearQueues();
            // Only forgets the handles; none is released one by one here, and the packages are
            // destroyed right after.
            autoReleaseAssets.Clear();
            AssetPackages.Destroy();
        });
    }

    /// <summary>Start-up: the patch flow over every package, then metadata images, GameCore.dll and GamePlay.dll.</summary>
    public static IEnumerator OnStart(EResMode playMode)
    {
        // As this is an iterator, nothing here runs until the coroutine is first advanced; the
        // exception for a missing Initialize appears then too, not at the call.
        RegisterReset();
        PlayMode = playMode;
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.CheckUpdateStart1);
        // PlayMode is already set at this point, so code run by the patch flow can read it.
        yield return RequireManager().OnStart();

        PatchEventDefine.UpdateLoadingProgress.SendEventMessage(10, 10);
        PatchEventDefine.DownloadUpdate.SendEventMessage(10, 1, 0, 0);
        yield return LoadMetadataForAOTAssemblies();
        // The passes are coroutines without a return value, so StartUpError carries their failure.
        // It is not cleared on entry: one left from an earlier run ends this run here.
        if (StartUpError != null) yield break;

        PatchEventDefine.DownloadUpdate.SendEventMessage(10, 2, 0, 2);
        yield return LoadGamePlayDependencyAssemblies();
        if (StartUpError != null) yield break;

        PatchEventDefine.DownloadUpdate.SendEventMessage(10, 3, 0, 3);
        yield return LoadGamePlayAssemblies();
        if (StartUpError != null) yield break;
        // Reached only when the three code passes have left StartUpError null, so a stopped
        // start-up does not report this step.
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.CheckUpdateFinish1);
    }

    /// <summary>
    /// For start-up, which cannot go on without a manager; the load methods accept a missing one
    /// and return null.
    /// </summary>
    private static IAssetManager RequireManager() =>
        _assetMgr ?? throw new InvalidOperationException("ResManager.Initialize has not run");

    public static void StartOperation(AsyncOperationBase operation) => OperationScheduler.StartOperation(operation);

    // ---- hot-update code ----

    private static IAsset? LoadCode(string location) => _assetMgr?.LoadAssetAsync(location, null, 0, packageNameArray[1]);

    public static IEnumerator LoadMetadataForAOTAssemblies()
    {
        GameLogger.Log("ResManager.LoadMetadataForAOTAssemblies start!");
        var list = LoadCode(MetaDataListFile);
        if (list != null) yield return list.Handler;
        // Failing to load the list is logged without setting StartUpError, so OnStart carries on
        // to the assemblies. Only a listed image that cannot be loaded stops it.
        if (list == null || list.Status != EResOperationStatus.Succeed)
        {
            GameLogger.Error("cant load metaDataText,path:" + MetaDataListFile + " ErrorMsg:" + (list?.ErrorMsg ?? "package " + packageNameArray[1] + " does not exist"));
            yield break;
        }
        var text = (list.AssetObject as TextAsset)?.Text;
        // Names are separated by '!'. Spaces and line breaks around a name are trimmed below and
        // empty pieces skipped, so a trailing separator does no harm.
        var names = text?.Split('!');
        // The split has already copied the names out of the text, so the list can be let go before
        // the images load.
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
            var location = HotUpdateRoot + "MetaDataDll/" + name + ".bytes";
            var image = LoadCode(location);
            if (image != null) yield return image.Handler;
            if (image == null || image.Status != EResOperationStatus.Succeed || image.AssetObject is not TextAsset asset)
            {
                FailStartUp(name, location, image?.ErrorMsg ?? "package " + packageNameArray[1] + " does not exist");
                yield break;
            }
            var bytes = asset.Bytes;
            // An image with no bytes is skipped silently, while LoadSingleHotUpdateAssembly treats
            // the same case as a failure.
            if (bytes == null || bytes.Length == 0) continue;
            const MetadataMode mode = MetadataMode.SuperSet;
            // The return value goes to the log only and does not affect start-up.
            var ret = CodeLoader.SupplementMetadata(bytes, mode);
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly 执行补充元数据:{0}. mode:{1} ret:{2}", name, mode.ToString(), ret.ToString()));
        }
        GameLogger.Log("ResManager.LoadMetadataForAOTAssemblies end!");
    }

    public static IEnumerator LoadGamePlayDependencyAssemblies()
    {
        GameLogger.Log("LoadGamePlayDependencyAssemblies 加载GamePlay依赖的dll开始!");
        // Iterates over a copy, because the public list could be changed while the coroutine waits
        // for a load.
        foreach (var dll in gamePlayDependencyDlls.ToList())
        {
            yield return LoadSingleHotUpdateAssembly(dll);
            // Stops at the first failure, so later dlls are not loaded without one they may need.
            if (StartUpError != null) yield break;
        }
        GameLogger.Log("LoadGamePlayDependencyAssemblies 加载GamePlay依赖的dll结束!");
    }

    public static IEnumerator LoadGamePlayAssemblies()
    {
        GameLogger.Log("ResManager.LoadGamePlayAssemblies 加载GamePlay程序集开始!");
        yield return LoadSingleHotUpdateAssembly("GamePlay.dll");
        if (StartUpError != null) yield break;
        GameLogger.Log("ResManager.LoadGamePlayAssemblies 加载GamePlay程序集结束!");
        yield return null;
    }

    /// <summary>
    /// Waits for the asset, then turns its bytes into an assembly. Success shows only as an entry
    /// in assemblyMap, failure as StartUpError, so the caller has to check the latter.
    /// </summary>
    internal static IEnumerator LoadSingleHotUpdateAssembly(string dllName)
    {
        var location = HotUpdateRoot + "HotUpdateDll/" + dllName + ".bytes";
        var handle = LoadCode(location);
        if (handle != null) yield return handle.Handler;
        // A null handle means there was nothing to wait for. The type test also rejects a load
        // that succeeded but did not give a TextAsset.
        if (handle == null || handle.Status != EResOperationStatus.Succeed || handle.AssetObject is not TextAsset asset)
        {
            FailStartUp(dllName, location, handle?.ErrorMsg ?? "package " + packageNameArray[1] + " does not exist");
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
            // A repeated name replaces the assembly stored before.
            assemblyMap[dllName] = CodeLoader.LoadFromBytes(bytes);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or ArgumentException)
        {
            // Bytes rejected with one of the filtered exceptions end start-up in the usual way;
            // any other exception passes through.
            FailStartUp(dllName, location, e.Message);
            yield break;
        }
        yield return null;
    }

    /// <summary>
    /// Hot-update code that cannot be loaded leaves the game without its code: start-up stops here with an error
    /// line and a dialog whose button quits.
    /// </summary>
    private static void FailStartUp(string name, string location, string reason)
    {
        // Set before the dialog is attempted, so start-up stops even if nothing can be shown.
        StartUpError = "hot-update code cannot be loaded: " + name + " (" + location + "): " + reason;
        GameLogger.Error("----------ResManager start-up stopped, " + StartUpError);
        // The configured text may be absent, as on a failure before the language data is there,
        // hence the built-in English one.
        var text = GameConfig.GetLangText("HotUpdateFailed_") ?? "Failed to load the game code. Please check the network and restart the game.";
        try
        {
            // Both callbacks quit, so neither answer lets the game go on without its code.
            UIManager.GetInstance().ShowMessageBox(text, GameManager.GetInstance().QuitGame, GameManager.GetInstance().QuitGame);
        }
        catch (InvalidOperationException e)
        {
            // The dialog is optional: an InvalidOperationException from the UI leaves just this
            // log line.
            GameLogger.Error("----------ResManager cannot show the start-up error: " + e.Message);
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException unless the dll was loaded; the name includes ".dll".
    /// </summary>
    public static Assembly GetAssemblyByName(string dllName) => assemblyMap[dllName];

    // ---- asset loading ----

    public static IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        _assetMgr?.LoadAssetAsync(assetName, completed, priority, pkgName);

    /// <summary>
    /// With no manager this returns null and completed is not invoked, as in the other load
    /// methods. The handle is not entered in autoReleaseAssets, so releasing it is up to the
    /// caller.
    /// </summary>
    public static IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject =>
        _assetMgr?.LoadAssetAsync<T>(assetName, completed, priority, pkgName);

    public static IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        _assetMgr?.LoadAssetSync(assetName, assetType, completed, priority, pkgName);

    public static IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        _assetMgr?.LoadRawAssetAsync(assetName, completed, priority, pkgName);

    public static IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        _assetMgr?.LoadRawAssetSync(assetName, completed, priority, pkgName);

    public static IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        _assetMgr?.LoadAllAssetsAsync(assetName, completed, priority, pkgName);

    /// <summary>A downloader (not started) for the bundles of the listed locations; null when the package does not exist.</summary>
    public static ResourceDownloaderOperation? DownloadBundle(List<string> list, string? pkgName = null)
    {
        // Only a null name means the default package; an empty name is looked up as given.
        var package = AssetPackages.TryGetPackage(pkgName ?? packageNameArray[0]);
        if (package == null) return null;
        // Two downloads at a time, three retries of each and a timeout of 60 seconds.
        var downloader = package.CreateBundleDownloader(list, 2, 3, 60);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "----DownloadBundle list {0} {1}", downloader.Status.ToString(), list.Count));
        return downloader;
    }

    // ---- instantiation of pooled objects ----

    public static void InstantiatePoolItemAsync(in string assetName, Action<SceneObject?>? completed)
    {
        // An empty name is logged and dropped, and completed is not called, so a caller must not
        // wait for it.
        if (string.IsNullOrEmpty(assetName))
        {
            GameLogger.Error("InstantiateAsync assetName is null");
            return;
        }
        IAsset? handle;
        // The test is case-sensitive: "a.png" is built as a sprite object, while "a.PNG" goes to
        // the object pool as if it were a prefab.
        if (assetName.EndsWith(".png", StringComparison.Ordinal) || assetName.EndsWith(".jpg", StringComparison.Ordinal))
        {
            // A lambda cannot capture an in parameter, so the name is copied to a local first.
            var name = assetName;
            handle = LoadAssetAsync<Sprite>(assetName, a => CreateSpriteObject(a, name, completed));
        }
        else
        {
            handle = ObjectPoolManager.GetInstance().GetOrCreatePool(assetName).Spawn(completed);
        }
        // Keeps the handle where UnloadUnusedAssets can find it; Spawn and the sprite load may
        // both return null.
        if (handle != null) autoReleaseAssets.Add(handle);
    }

    /// <summary>
    /// Runs when the sprite load completes. Each path through it ends in one call of completed,
    /// with null for a missing asset, a wrong type or an exception.
    /// </summary>
    private static void CreateSpriteObject(IAsset? asset, string assetName, Action<SceneObject?>? completed)
    {
        SceneObject? created;
        try
        {
            if (asset?.AssetObject == null)
            {
                created = null;
            }
            else if (asset.AssetObject is not Sprite sprite)
            {
                GameLogger.Error("Asset is not Sprite: " + assetName);
                created = null;
            }
            else
            {
                created = new SceneObject("SpriteObject_" + assetName);
                created.AddComponent<SpriteRenderer>().Sprite = sprite;
                // Marks the object with its asset path so that Destroy sends it to the pool of
                // that name rather than destroying it.
                created.AddComponent<ObjectPoolItem>().PoolName = assetName;
                // The object holds the load, so the unload pass releases the handle once the object is gone.
                asset.Attach(created);
            }
        }
        catch (Exception e)
        {
            GameLogger.Error(string.Format(CultureInfo.InvariantCulture, "Create sprite failed: {0}", e));
            // Null makes the lines below release the load and report a failure to the caller.
            created = null;
        }
        // On failure there is no object to hold the load, so the handle is released at once.
        if (created == null) asset?.Release();
        // Outside the try block, so an exception thrown by the callback is not mistaken for a
        // failed creation and completed is not called twice.
        completed?.Invoke(created);
    }

    /// <summary>
    /// The name is not checked until the entry is served. An entry with a null callback is taken
    /// off the queue then without creating anything.
    /// </summary>
    public static void InstantiatePoolItemNextFrame(in string assetName, Action<SceneObject?>? completed) =>
        _instanceNextFrameQueue.Enqueue(new InstanceContext(completed, assetName));

    public static void InstantiateOnePoolItemPerFrame(in string assetName, Action<SceneObject?>? completed) =>
        _instanceOnePerFrameQueue.Enqueue(new InstanceContext(completed, assetName));

    /// <summary>
    /// Priority only chooses the queue; within each queue requests are served in the order they
    /// came.
    /// </summary>
    public static void InstantiatePoolItemSlowly(in string assetName, Action<SceneObject?>? completed, bool priority = false) =>
        (priority ? _instanceSevalSecondQueuePriority : _instanceSevalSecondQueue).Enqueue(new InstanceContext(completed, assetName));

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

    /// <summary>
    /// Must be driven from outside, once per frame; without it queued requests are not served and
    /// the periodic unload does not happen.
    /// </summary>
    public static void OnUpdate()
    {
        // The count is read again each time, so a request queued by a callback that runs during
        // this loop is served in the same frame.
        while (_instanceNextFrameQueue.Count > 0)
        {
            var ctx = _instanceNextFrameQueue.Dequeue();
            if (ctx.callback != null) InstantiatePoolItemAsync(ctx.assetName, ctx.callback);
        }

        // The slow queues share one budget counted in frame time, priority first.
        const float budget = 0.1f;
        // Each entry taken is charged one whole frame time, not its real cost. With a delta of
        // 0.03 the sum goes 0.03, 0.06, 0.09, 0.12, so four entries are served; slower frames
        // therefore serve fewer.
        var spent = 0f;
        var delta = Time.DeltaTime;
        while (_instanceSevalSecondQueuePriority.Count > 0)
        {
            var ctx = _instanceSevalSecondQueuePriority.Dequeue();
            if (ctx.callback != null) InstantiatePoolItemAsync(ctx.assetName, ctx.callback);
            spent += delta;
            // Tested after the work, so at least one priority entry is served even when a single
            // frame time exceeds the budget.
            if (spent >= budget) break;
        }
        // Tested before the work, so a frame whose budget the priority queue used up serves
        // nothing from here.
        while (spent < budget && _instanceSevalSecondQueue.Count > 0)
        {
            var ctx = _instanceSevalSecondQueue.Dequeue();
            if (ctx.callback != null) InstantiatePoolItemAsync(ctx.assetName, ctx.callback);
            spent += delta;
        }

        // Outside the budget, so this queue advances by one entry even in a slow frame.
        if (_instanceOnePerFrameQueue.Count > 0)
        {
            var ctx = _instanceOnePerFrameQueue.Dequeue();
            if (ctx.callback != null) InstantiatePoolItemAsync(ctx.assetName, ctx.callback);
        }

        _deltaTime += delta;
        // With frames of 0.5 seconds the pass runs on the 60th one.
        if (_deltaTime >= UNLOAD_UNUSED_ASSET_TIME)
        {
            try
            {
                UnloadUnusedAssets();
            }
            catch (Exception e)
            {
                // A failing unload is logged and does not break the frame loop.
                GameLogger.Error(string.Format(CultureInfo.InvariantCulture, "----------UnloadUnusedAssets error:{0}", e));
            }
            // Zeroed after a failure as well, so the next attempt waits a full interval instead of
            // coming every frame.
            _deltaTime = 0;
        }
    }

    /// <summary>
    /// Empties timed-out pools, drops handles whose objects are all gone (every entry is examined, the first one too),
    /// then collects garbage and unloads engine assets nothing uses.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        // A direct call also restarts the interval, putting the next automatic pass a full 30
        // seconds of frame time away.
        _deltaTime = 0;
        ObjectPoolManager.GetInstance().CleanTimeoutObject();
        for (var i = autoReleaseAssets.Count - 1; i >= 0; i--)
        {
            var asset = autoReleaseAssets[i];
            var result = asset.CheckTimeout();
            if (result == 0) break;
            if (result == 1 && asset.CheckTimeout() != 2) autoReleaseAssets.RemoveAt(i);
        }
        // Collected before the engine's unload, so that unreachable managed objects no longer
        // count as users of an asset.
        GC.Collect();
        Memory.UnloadUnusedAssets();
    }

    // ---- queue inspection and control ----

    public static int GetNextFrameQueueCount() => _instanceNextFrameQueue.Count;

    public static int GetOnePerFrameQueueCount() => _instanceOnePerFrameQueue.Count;

    public static int GetSlowLoadingQueueCount() => _instanceSevalSecondQueue.Count;

    public static int GetSlowLoadingPriorityQueueCount() => _instanceSevalSecondQueuePriority.Count;

    /// <summary>
    /// Covers the two slow queues only; the next-frame and one-per-frame queues are not included.
    /// </summary>
    public static int GetSlowLoadingTotalQueueCount() => _instanceSevalSecondQueue.Count + _instanceSevalSecondQueuePriority.Count;

    public static string GetLoadingQueueStatus() =>
        string.Format(CultureInfo.InvariantCulture, "NextFrame队列: {0}, ", _instanceNextFrameQueue.Count)
        + string.Format(CultureInfo.InvariantCulture, "OnePerFrame队列: {0}, ", _instanceOnePerFrameQueue.Count)
        + string.Format(CultureInfo.InvariantCulture, "SlowLoading队列: {0}, ", _instanceSevalSecondQueue.Count)
        + string.Format(CultureInfo.InvariantCulture, "SlowLoadingPriority队列: {0}", _instanceSevalSecondQueuePriority.Count);

    /// <summary>
    /// Waiting requests are dropped without calling their callbacks, so code that waits for one
    /// gets no answer. Loads already started go on.
    /// </summary>
    public static void ClearAllLoadingQueues()
    {
        ClearQueues();
        GameLogger.Warning("所有资源加载队列已清空");
    }

    /// <summary>
    /// The next-frame and one-per-frame queues keep their entries; callbacks of the dropped ones
    /// are not called.
    /// </summary>
    public static void ClearSlowLoadingQueues()
    {
        _instanceSevalSecondQueue.Clear();
        _instanceSevalSecondQueuePriority.Clear();
        GameLogger.Warning("慢速加载队列已清空");
    }

    /// <summary>
    /// Shared with the reset callback, which empties the queues without the warning line.
    /// </summary>
    private static void ClearQueues()
    {
        _instanceNextFrameQueue.Clear();
        _instanceOnePerFrameQueue.Clear();
        _instanceSevalSecondQueue.Clear();
        _instanceSevalSecondQueuePriority.Clear();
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
