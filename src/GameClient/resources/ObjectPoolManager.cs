/*
 * Creates pools on demand and keeps them by asset location, so spawning and returning under one
 * name reach the same ObjectPool. Initialize has to run before instances are returned, as
 * ObjectPool parks them under CacheObjectRoot.
 */
using Engine.Scene;

namespace GameCommon;

/// <summary>One object pool per asset location, and the scene object under which cached instances are parked.</summary>
public class ObjectPoolManager : Singleton<ObjectPoolManager>
{
    private readonly Dictionary<string, ObjectPool> _poolDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Copied by each pool when it is constructed, so a change affects only later pools; a negative
    /// value switches the limit off.
    /// </summary>
    public int MAX_SWAP_NUM = 100;
    public float CLEAN_POOL_TIME = 30.0f;

    public SceneObject? CacheObjectRoot { get; private set; }

    public void Initialize() => CacheObjectRoot = new SceneObject("ObjectPoolManager");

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

    public bool IsInPool(string assetName) => _poolDic.ContainsKey(assetName);

    public void CleanTimeoutObject()
    {
        // Loops over a copy, so pools added or removed meanwhile do not disturb it.
        foreach (var pool in _poolDic.Values.ToList()) pool.CleanTimeoutObject();
    }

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
