using Engine.Scene;

namespace GameCommon;

/// <summary>One object pool per asset location, and the scene object under which cached instances are parked.</summary>
public class ObjectPoolManager : Singleton<ObjectPoolManager>
{
    private readonly Dictionary<string, ObjectPool> _poolDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Most instances a pool accounts for before returned ones are destroyed; a negative value has no limit.
    /// </summary>
    public int MAX_SWAP_NUM = 100;
    /// <summary>Seconds an idle pool keeps its instances.</summary>
    public float CLEAN_POOL_TIME = 30.0f;

    /// <summary>The object under which returned instances wait; null before <see cref="Initialize"/>.</summary>
    public SceneObject? CacheObjectRoot { get; private set; }

    /// <summary>Makes the cache root; the resource manager calls it at start-up.</summary>
    public void Initialize() => CacheObjectRoot = new SceneObject("ObjectPoolManager");

    /// <summary>The pool of the template at <paramref name="assetName"/>, made when first asked for.</summary>
    public ObjectPool GetOrCreatePool(in string assetName)
    {
        if (!_poolDic.TryGetValue(assetName, out var pool))
        {
            pool = new ObjectPool(assetName);
            _poolDic[assetName] = pool;
        }
        return pool;
    }

    internal Dictionary<string, ObjectPool>.ValueCollection Pools => _poolDic.Values;

    /// <summary>Whether a pool exists for <paramref name="assetName"/>.</summary>
    public bool IsInPool(string assetName) => _poolDic.ContainsKey(assetName);

    /// <summary>Empties every pool that was idle for <see cref="CLEAN_POOL_TIME"/> seconds.</summary>
    public void CleanTimeoutObject()
    {
        // Loops over a copy, so pools added or removed meanwhile do not disturb it.
        foreach (var pool in _poolDic.Values.ToList()) pool.CleanTimeoutObject();
    }

    /// <summary>Empties and forgets every pool.</summary>
    public void ClearAllPool()
    {
        foreach (var pool in _poolDic.Values.ToList()) pool.Clear();
        _poolDic.Clear();
    }

    internal void RemovePool(ObjectPool? pool)
    {
        if (pool == null) return;
        // Compares the instance too, so an outdated pool cannot remove a newer one of the same
        // name.
        if (_poolDic.TryGetValue(pool.AssetName, out var current) && current == pool) _poolDic.Remove(pool.AssetName);
    }
}
