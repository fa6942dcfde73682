using System.Collections;
using Engine.Assets;
using Engine.Assets.Handles;

namespace GameCommon;

/// <summary>
/// The asset manager over the asset packages: runs the patch flow over the package list in the resource mode, makes
/// the first package the default one, and wraps every package load in a handle.
/// </summary>
public class YAssetManager : AssetManagerBase
{
    private string _defPkgName = "";
    private readonly List<GamePackageInfo> _pkgInfoList = new();

    /// <summary>The default package's name once <see cref="Initialize"/> has run.</summary>
    public string DefaultPackageName => _defPkgName;

    /// <inheritdoc/>
    public override void Initialize()
    {
        GameLogger.Log("Init YAssetManager start!");
        _pkgInfoList.Clear();
        for (var i = 0; i < ResManager.packageNameArray.Length; i++)
            _pkgInfoList.Add(new GamePackageInfo { name = ResManager.packageNameArray[i], pkgType = ResManager.packagesType[i] });
        _defPkgName = _pkgInfoList[0].name;
        AssetPackages.Initialize();
        GameLogger.Log("Init YAssetManager end!");
    }

    /// <inheritdoc/>
    public override IEnumerator OnStart()
    {
        yield return StartUpdateRes((EPlayMode)(int)ResManager.PlayMode);
        SetDefaultPackage(_defPkgName);
    }

    internal IEnumerator StartUpdateRes(EPlayMode mode)
    {
        GameLogger.Log("YAssetManager.updatedefault start!");
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.CheckUpdateStart2);
        var operation = new MultPatchOperation(_pkgInfoList, (EResMode)(int)mode);
        ResManager.StartOperation(operation);
        yield return operation;
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.CheckUpdateFinish2);
        GameLogger.Log("YAssetManager.updatedefault end!");
    }

    internal void SetDefaultPackage(string packageConfig)
    {
        var package = AssetPackages.TryGetPackage(packageConfig);
        if (package != null) AssetPackages.SetDefaultPackage(package);
    }

    /// <inheritdoc/>
    public override IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        Load(assetName, completed, pkgName, p => new YAsset(assetName, p.LoadAssetAsync(assetName, null, priority)));

    /// <inheritdoc/>
    public override IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        Load(assetName, completed, pkgName, p => new YAsset(assetName, p.LoadAssetAsync<T>(assetName, priority)));

    /// <inheritdoc/>
    public override IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        Load(assetName, completed, pkgName, p => new YAsset(assetName, p.LoadAssetSync(assetName, assetType)));

    /// <inheritdoc/>
    public override IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        Load(assetName, completed, pkgName, p => new YRawAsset(assetName, p.LoadRawFileAsync(assetName, priority)));

    /// <inheritdoc/>
    public override IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        Load(assetName, completed, pkgName, p => new YRawAsset(assetName, p.LoadRawFileSync(assetName)));

    /// <inheritdoc/>
    public override IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed = null, uint priority = 0, string? pkgName = null) =>
        Load(assetName, completed, pkgName, p => new YAllAssets(assetName, p.LoadAllAssetsAsync(assetName, priority)));

    /// <summary>
    /// The steps every load shares: an unknown package gives null and no callback; otherwise the load is recorded
    /// with the statistics, wrapped, and the callback runs when it ends (inside the call for a finished load).
    /// </summary>
    private IAsset? Load(string assetName, Action<IAsset>? completed, string? pkgName, Func<AssetPackage, AssetBase> load)
    {
        pkgName ??= _defPkgName;
        var package = AssetPackages.TryGetPackage(pkgName);
        if (package == null) return null;
        RemoteAssetStatsManager.GetInstance().RecordAssetLoad(assetName, pkgName);
        var asset = load(package);
        if (completed != null) PlatformHandle(asset).Completed += _ => completed(asset);
        return asset;
    }

    private static HandleBase PlatformHandle(AssetBase asset) => (HandleBase)asset.Handler;
}
