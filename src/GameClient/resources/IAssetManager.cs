/*
 * Sets out the loading contract: raw files, single assets and whole groups, each with an optional
 * callback, priority and package name. Loads may return null, so callers must check the handle
 * before using it.
 */
using System.Collections;
using Engine.Scene;

namespace GameCommon;

/// <summary>The layer between the resource manager and the asset packages; every load returns an <see cref="IAsset"/>.</summary>
public interface IAssetManager
{
    void Initialize();

    /// <summary>
    /// Handed back as an enumerator, so the caller has to step through it or run it as a routine.
    /// </summary>
    IEnumerator OnStart();

    IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject;

    IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);
}
