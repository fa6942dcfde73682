using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Instances of one template asset: spawns hand out the most recently returned instance, or load and instantiate
/// a new one; returns park the instance under the cache root unless the pool accounts for too many.
/// </summary>
public class ObjectPool
{
    private int _swapNum;
    /// <summary>The template location the pool instantiates.</summary>
    public readonly string AssetName;
    private readonly Stack<SceneObject> _goCacheStack = new();
    private readonly int _maxSwapNum;
    /// <summary>
    /// Real-time seconds of the last return to the pool; 0 after a spawn. An idle pool is emptied after <see
    /// cref="ObjectPoolManager.CLEAN_POOL_TIME"/>.
    /// </summary>
    public float LastDeswapTime;

    /// <summary>An empty pool for the template at <paramref name="assetName"/>.</summary>
    public ObjectPool(string assetName)
    {
        AssetName = assetName;
        _maxSwapNum = ObjectPoolManager.GetInstance().MAX_SWAP_NUM;
    }

    /// <summary>Instances the pool accounts for: handed out plus cached.</summary>
    public int SwapNum
    {
        get => _swapNum;
        internal set => _swapNum = value;
    }

    /// <summary>Instances waiting in the pool.</summary>
    public int CachedCount => _goCacheStack.Count;

    /// <summary>
    /// Hands a cached instance to <paramref name="action"/> at once and returns null, or starts a load and returns its
    /// handle. Cached instances destroyed by other code meanwhile are dropped, never handed out.
    /// </summary>
    public IAsset? Spawn(Action<SceneObject?>? action)
    {
        LastDeswapTime = 0;
        while (_goCacheStack.Count > 0)
        {
            var go = _goCacheStack.Pop();
            if (!EngineObject.Live(go))
            {
                _swapNum--;
                continue;
            }
            go.SetParent(null);
            go.SetActive(true);
            go.GetComponent<ObjectPoolItem>()?.OnObjectSpawn();
            action?.Invoke(go);
            return null;
        }
        return ResManager.LoadAssetAsync(AssetName, asset => OnLoaded(asset, action));
    }

    private void OnLoaded(IAsset asset, Action<SceneObject?>? action)
    {
        _swapNum++;
        if (asset.Status == EResOperationStatus.Succeed && asset.AssetObject is Template template)
        {
            var go = template.Instantiate();
            asset.Attach(go);
            var item = go.GetComponent<ObjectPoolItem>() ?? go.AddComponent<ObjectPoolItem>();
            item.PoolName = AssetName;
            item.OnObjectSpawn();
            action?.Invoke(go);
            return;
        }
        if (asset.Status == EResOperationStatus.Succeed) GameLogger.Error("ObjectPool: asset is not a template: " + AssetName);
        asset.Release();
        action?.Invoke(null);
    }

    /// <summary>
    /// Returns an instance: it is parked, inactive, under the cache root, or destroyed when the pool already accounts
    /// for <see cref="ObjectPoolManager.MAX_SWAP_NUM"/> instances.
    /// </summary>
    public void DeSpawn(SceneObject obj)
    {
        LastDeswapTime = (float)Time.RealtimeSinceStartup;
        if (_goCacheStack.Contains(obj)) return;
        if (_maxSwapNum >= 0 && _swapNum > _maxSwapNum)
        {
            obj.SetParent(null);
            obj.SetActive(false);
            EngineObject.Destroy(obj);
            _swapNum--;
            return;
        }
        obj.SetParent(ObjectPoolManager.GetInstance().CacheObjectRoot);
        obj.GetComponent<ObjectPoolItem>()?.OnObjectDespawn();
        obj.SetActive(false);
        _goCacheStack.Push(obj);
    }

    /// <summary>Destroys every cached instance and forgets the count, handed-out instances included.</summary>
    public void Clear()
    {
        while (_goCacheStack.Count > 0)
        {
            EngineObject.Destroy(_goCacheStack.Pop());
            _swapNum--;
        }
        _goCacheStack.Clear();
        _swapNum = 0;
    }

    /// <summary>
    /// Empties the pool when nothing was returned to it for <see cref="ObjectPoolManager.CLEAN_POOL_TIME"/> seconds.
    /// </summary>
    public void CleanTimeoutObject()
    {
        if (Time.RealtimeSinceStartup - LastDeswapTime >= ObjectPoolManager.GetInstance().CLEAN_POOL_TIME) Clear();
    }

    /// <summary>Whether no instance waits in the pool.</summary>
    public bool IsEmpty() => _goCacheStack.Count == 0;
}
