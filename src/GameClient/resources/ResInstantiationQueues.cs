using System.Globalization;
using Engine.Graphics;
using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Instantiation of pooled objects and sprites: at once, next frame, one per frame, or slowly within a per-frame
/// budget counted in frame time (the priority queue first). Every load handle made here is kept for the unload pass.
/// </summary>
internal static class ResInstantiationQueues
{
    /// <summary>Frame time the two slow queues may use together in one frame, in seconds.</summary>
    private const float SlowQueueBudgetSeconds = 0.1f;

    private static readonly Queue<InstanceContext> NextFrameQueue = new();
    private static readonly Queue<InstanceContext> OnePerFrameQueue = new();
    private static readonly Queue<InstanceContext> SlowQueue = new();
    private static readonly Queue<InstanceContext> SlowPriorityQueue = new();

    public static int NextFrameCount => NextFrameQueue.Count;

    public static int OnePerFrameCount => OnePerFrameQueue.Count;

    public static int SlowCount => SlowQueue.Count;

    public static int SlowPriorityCount => SlowPriorityQueue.Count;

    public static void InstantiateAsync(string assetName, Action<SceneObject?>? completed)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            GameLogger.Error("InstantiateAsync assetName is null");
            return;
        }
        IAsset? handle;
        if (assetName.EndsWith(".png", StringComparison.Ordinal) || assetName.EndsWith(".jpg", StringComparison.Ordinal))
        {
            var name = assetName;
            handle = ResAssetLoads.LoadAssetAsync<Sprite>(assetName, a => CreateSpriteObject(a, name, completed), 0, null);
        }
        else
        {
            handle = ObjectPoolManager.GetInstance().GetOrCreatePool(assetName).Spawn(completed);
        }
        if (handle != null) ResUnloadPass.Track(handle);
    }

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
                created.AddComponent<ObjectPoolItem>().PoolName = assetName;
                // The object holds the load, so the unload pass releases the handle once the object is gone.
                asset.Attach(created);
            }
        }
        catch (Exception e)
        {
            GameLogger.Error(string.Format(CultureInfo.InvariantCulture, "Create sprite failed: {0}", e));
            created = null;
        }
        if (created == null) asset?.Release();
        completed?.Invoke(created);
    }

    public static void EnqueueNextFrame(string assetName, Action<SceneObject?>? completed) =>
        NextFrameQueue.Enqueue(new InstanceContext(completed, assetName));

    public static void EnqueueOnePerFrame(string assetName, Action<SceneObject?>? completed) =>
        OnePerFrameQueue.Enqueue(new InstanceContext(completed, assetName));

    public static void EnqueueSlowly(string assetName, Action<SceneObject?>? completed, bool priority) =>
        (priority ? SlowPriorityQueue : SlowQueue).Enqueue(new InstanceContext(completed, assetName));

    /// <summary>One frame's share: all of the next-frame queue, the slow queues within the budget, one of the one-per-frame queue.</summary>
    public static void Serve()
    {
        while (NextFrameQueue.Count > 0) Instantiate(NextFrameQueue.Dequeue());

        var spent = 0f;
        var delta = Time.DeltaTime;
        while (SlowPriorityQueue.Count > 0)
        {
            Instantiate(SlowPriorityQueue.Dequeue());
            spent += delta;
            if (spent >= SlowQueueBudgetSeconds) break;
        }
        while (spent < SlowQueueBudgetSeconds && SlowQueue.Count > 0)
        {
            Instantiate(SlowQueue.Dequeue());
            spent += delta;
        }

        if (OnePerFrameQueue.Count > 0) Instantiate(OnePerFrameQueue.Dequeue());
    }

    private static void Instantiate(InstanceContext ctx)
    {
        if (ctx.callback != null) InstantiateAsync(ctx.assetName, ctx.callback);
    }

    public static void ClearSlow()
    {
        SlowQueue.Clear();
        SlowPriorityQueue.Clear();
    }

    public static void Clear()
    {
        NextFrameQueue.Clear();
        OnePerFrameQueue.Clear();
        ClearSlow();
    }
}
