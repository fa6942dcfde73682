using System.Collections;
using BattleCore;
using Engine.Assets;
using Engine.Assets.Operations;
using Engine.Code;
using Engine.Hosting;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// Development runs: brings the running game to package versions published while it runs, through the same patch
/// flow as a start-up (version request, manifest, download), then reloads what changed. Content packages: the
/// resource manager drops the assets of the replaced bundles and <see cref="ContentReloadedEventMessage"/> tells the
/// game code. The code package: the old code root hands over (<see cref="IHandOver"/>), is destroyed, its code is
/// unloaded, the new assemblies load into a fresh collectible context and a new code root starts with the hand-over.
/// The player's build never turns this on: its code loads once into a context that is never unloaded.
/// </summary>
public static class HotReload
{
    static HotReload() => ProcessState.Register(Reset);

    private static HandOverState? _pendingHandOver;

    /// <summary>True once <see cref="EnableDevelopmentRun"/> was called.</summary>
    public static bool IsDevelopmentRun { get; private set; }

    /// <summary>The code root that start-up (or the last code reload) instantiated.</summary>
    public static SceneObject? CodeRoot { get; internal set; }

    // Weak references to the code contexts that reloads unloaded and that were not collected yet when the last was added.
    private static readonly List<WeakReference> Unloaded = new();

    /// <summary>A weak reference to the code context the last code reload unloaded (null before the first).</summary>
    public static WeakReference? UnloadedCode => Unloaded.Count > 0 ? Unloaded[^1] : null;

    /// <summary>How many of the unloaded code contexts are still in memory (not collected yet).</summary>
    public static int UnloadedCodeAlive => Unloaded.Count(w => w.IsAlive);

    /// <summary>The last reload's failure, null when it went through.</summary>
    public static string? LastError { get; private set; }

    /// <summary>Raised on the main thread when a reload has finished (its packages patched and reloaded, or failed).</summary>
    public static event Action<IReadOnlyList<string>>? Reloaded;

    /// <summary>Before start-up: game code loads into collectible contexts, so that a code reload can unload it.</summary>
    public static void EnableDevelopmentRun()
    {
        IsDevelopmentRun = true;
        CodeLoader.UseCollectibleContexts = true;
    }

    /// <summary>For the code root that a code reload starts: the state the previous code handed over, once; null
    /// after a normal start-up.</summary>
    public static HandOverState? TakeHandOver()
    {
        var state = _pendingHandOver;
        _pendingHandOver = null;
        return state;
    }

    /// <summary>
    /// The routine of one reload: patches <paramref name="packages"/> one after another, then reloads the content
    /// packages among them and last swaps the code when the code package is among them.
    /// </summary>
    public static IEnumerator Reload(IReadOnlyList<string> packages)
    {
        LastError = null;
        foreach (var package in packages)
        {
            var patch = new PatchOperation(package, ResManager.PlayMode);
            ResManager.StartOperation(patch);
            while (patch.Status == EOperationStatus.Processing && !patch.IsReadyToDownload()) yield return null;
            if (patch.Status == EOperationStatus.Processing) patch.StartDownloadPackageFiles();
            yield return patch;
            if (patch.Status != EOperationStatus.Succeed)
            {
                Finish(packages, $"{package} could not be patched: {patch.Error}");
                yield break;
            }
        }
        var dropped = packages.Sum(p => AssetPackages.TryGetPackage(p)?.DropStaleLoads() ?? 0);
        GameLogger.Log($"[HotReload] {string.Join(", ", packages)} patched ({dropped} loads of replaced bundles dropped)");
        var codePackage = ResManager.packageNameArray[ResHotUpdateCode.CodePackageIndex];
        var content = packages.Where(p => p != codePackage).ToList();
        foreach (var package in content) GameTables.Forget(package);
        if (content.Count > 0) ContentReloadedEventMessage.SendEventMessage(content);
        if (packages.Contains(codePackage)) yield return SwapCode();
        Finish(packages, LastError);
    }

    private static IEnumerator SwapCode()
    {
        if (!IsDevelopmentRun)
        {
            LastError = "code is swapped in development runs only";
            yield break;
        }
        var state = HandOverAndDestroy();
        yield return null; // the old root is destroyed at the end of this frame, before its code goes
        DestroyObjectsOfOldCode();
        Unloaded.RemoveAll(w => !w.IsAlive);
        if (CodeLoader.BeginGeneration() is { } old) Unloaded.Add(old);
        yield return ResHotUpdateCode.ReloadAssemblies();
        if (ResHotUpdateCode.ReloadError != null)
        {
            LastError = ResHotUpdateCode.ReloadError;
            yield break;
        }
        var template = ResManager.LoadAssetSync(GameConfig.GetStringValue("CodeRootPrefab", "") ?? "", typeof(Template));
        if (template?.AssetObject is not Template root)
        {
            LastError = "the code root could not be loaded: " + template?.ErrorMsg;
            template?.Release();
            yield break;
        }
        _pendingHandOver = state;
        CodeRoot = root.Instantiate();
        template.Release();
        GameLogger.Log($"[HotReload] code swapped; handed over: {string.Join(", ", state.Keys)}");
    }

    // Not in the routine: its locals would hold the old code root's components for as long as the routine object lives.
    private static HandOverState HandOverAndDestroy()
    {
        var state = new HandOverState();
        var old = CodeRoot;
        CodeRoot = null;
        if (old != null)
        {
            foreach (var keeper in old.GetComponents<IHandOver>())
            {
                try
                {
                    keeper.HandOver(state);
                }
                catch (Exception e)
                {
                    GameLogger.Error($"[HotReload] {keeper.GetType().Name} failed to hand over: {e.Message}");
                }
            }
            EngineObject.Destroy(old);
        }
        return state;
    }

    // Objects the old code made outside its root (an effect still playing, one it handed back to a pool while its root
    // was destroyed) carry its components: left in the world, they would keep its assemblies loaded and run its code.
    // Only game code loads into collectible contexts, and the new code is not loaded yet.
    private static void DestroyObjectsOfOldCode()
    {
        foreach (var obj in World.AllObjects.Where(o => o.Components.Any(c => c.GetType().Assembly.IsCollectible)).ToList())
            EngineObject.DestroyImmediate(obj);
        // The library would call the old code's callbacks of a battle the old code did not destroy, after the unload.
        if (BattleNativeBridge.DestroyAll() is var battles and > 0) GameLogger.Log($"[HotReload] {battles} battles the old code left were destroyed");
        // Pooled instances carry components of the old code, and read tables its records.
        ObjectPoolManager.GetInstance().ClearAllPool();
        GameTables.Forget(null);
    }

    private static void Finish(IReadOnlyList<string> packages, string? error)
    {
        LastError = error;
        if (error != null) GameLogger.Error("[HotReload] " + error);
        Reloaded?.Invoke(packages);
    }

    private static void Reset()
    {
        IsDevelopmentRun = false;
        CodeRoot = null;
        Unloaded.Clear();
        LastError = null;
        _pendingHandOver = null;
        Reloaded = null;
    }
}
