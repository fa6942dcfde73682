using System.Collections;
using Engine.Scene;

namespace GameCommon;

/// <summary>The layer between the resource manager and the asset packages; every load returns an <see cref="IAsset"/>.</summary>
public interface IAssetManager
{
    /// <summary>
    /// Prepares the manager (the package list, the package system); the resource manager calls it once.
    /// </summary>
    void Initialize();

    /// <summary>
    /// The start-up routine: brings every package up to date in the resource mode, then sets the default package.
    /// </summary>
    IEnumerator OnStart();

    /// <summary>Loads a file's bytes as they are, over the following frames.</summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <summary>
    /// Loads a file's bytes as they are, in this call; fails (in the handle) when its bundle is not downloaded.
    /// </summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <summary>
    /// Loads an asset over the following frames; its extension decides what it becomes (template, texture, text).
    /// </summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <summary>Loads an asset as a <typeparamref name="T"/> over the following frames.</summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) where T : EngineObject;

    /// <summary>
    /// Loads an asset as <paramref name="assetType"/> in this call; fails (in the handle) when its bundle is not
    /// downloaded.
    /// </summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);

    /// <summary>
    /// Loads every object at the location over the following frames (an image gives its texture and a sprite).
    /// </summary>
    /// <param name="assetName">
    /// The asset's location in its package ("Assets/UI/Logo.png"; the extension may be left out when unambiguous).
    /// </param>
    /// <param name="completed">
    /// Called on the main thread when the load ends, succeeded or failed; inside the call for a load already finished.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    /// <param name="pkgName">The package; null for the default package.</param>
    /// <returns>The handle; null when the package does not exist (no callback then).</returns>
    IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null);
}
