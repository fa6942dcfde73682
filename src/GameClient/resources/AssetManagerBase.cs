using System.Collections;
using Engine.Scene;

namespace GameCommon;

/// <summary>Base of asset managers; every operation is left to the implementation.</summary>
public abstract class AssetManagerBase : IAssetManager
{
    /// <inheritdoc/>
    public abstract void Initialize();

    /// <inheritdoc/>
    public abstract IEnumerator OnStart();

    /// <inheritdoc/>
    public abstract IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <inheritdoc/>
    public abstract IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <inheritdoc/>
    public abstract IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <inheritdoc/>
    public abstract IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject;

    /// <inheritdoc/>
    public abstract IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <inheritdoc/>
    public abstract IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);
}
