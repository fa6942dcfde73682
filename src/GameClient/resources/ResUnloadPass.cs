using System.Globalization;
using Engine.Platform;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// The periodic unload pass: every <see cref="ResManager.UNLOAD_UNUSED_ASSET_TIME"/> seconds of frame time it empties
/// timed-out pools, drops the instantiation handles whose objects are all gone and unloads what nothing uses.
/// </summary>
internal static class ResUnloadPass
{
    // What IAsset.CheckTimeout answers; 0 is no answer and ends the pass over the handles.
    private const int NoAnswer = 0;
    private const int Unreferenced = 1;
    private const int Referenced = 2;

    private static readonly List<IAsset> Tracked = new();
    private static float _deltaTime;

    public static IReadOnlyList<IAsset> AutoReleaseAssets => Tracked;

    public static float AccumulatedTime => _deltaTime;

    public static void Track(IAsset handle) => Tracked.Add(handle);

    public static void Reset()
    {
        _deltaTime = 0;
        Tracked.Clear();
    }

    /// <summary>Counts the frame's time and runs the pass when it is due; an error in the pass is logged.</summary>
    public static void Tick()
    {
        _deltaTime += Time.DeltaTime;
        if (_deltaTime < ResManager.UNLOAD_UNUSED_ASSET_TIME) return;
        try
        {
            Run();
        }
        catch (Exception e)
        {
            GameLogger.Error(string.Format(CultureInfo.InvariantCulture, "----------UnloadUnusedAssets error:{0}", e));
        }
        _deltaTime = 0;
    }

    /// <summary>
    /// Empties timed-out pools, drops handles whose objects are all gone (every entry is examined, the first one too),
    /// then collects garbage and unloads engine assets nothing uses.
    /// </summary>
    public static void Run()
    {
        _deltaTime = 0;
        ObjectPoolManager.GetInstance().CleanTimeoutObject();
        for (var i = Tracked.Count - 1; i >= 0; i--)
        {
            var asset = Tracked[i];
            var result = asset.CheckTimeout();
            if (result == NoAnswer) break;
            if (result == Unreferenced && asset.CheckTimeout() != Referenced) Tracked.RemoveAt(i);
        }
        GC.Collect();
        Memory.UnloadUnusedAssets();
    }
}
