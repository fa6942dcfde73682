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
    public readonly string AssetName;
    private readonly Stack<SceneObject> _goCacheStack = new();
    private readonly int _maxSwapNum;
    public float LastDeswapTime;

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

    public void CleanTimeoutObject()
    {
        if (Time.RealtimeSinceStartup - LastDeswapTime >= ObjectPoolManager.GetInstance().CLEAN_POOL_TIME) Clear();
    }

    public bool IsEmpty() => _goCacheStack.Count == 0;
}
