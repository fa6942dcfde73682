/*
 * Fixes the set of operations an asset manager offers: setup, a start routine, and loading of raw,
 * single or all assets. It holds no state and no logic.
 */
using System.Collections;
using Engine.Scene;

namespace GameCommon;

/// <summary>Base of asset managers; every operation is left to the implementation.</summary>
public abstract class AssetManagerBase : IAssetManager
{
    public abstract void Initialize();

    public abstract IEnumerator OnStart();

    /// <summary>
    /// Default argument values are taken from the type the caller holds, not from the override that
    /// runs, so implementations should repeat these defaults unchanged. The result may be null, and
    /// callers must check it.
    /// </summary>
    public abstract IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    public abstract IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    public abstract IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    public abstract IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject;

    public abstract IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    public abstract IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);
}
