using Engine.Assets.Handles;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>The handle of every sub-object at one location.</summary>
public class YAllAssets : AssetBase
{
    private readonly AllAssetsHandle _handler;

    public YAllAssets(string assetName, AllAssetsHandle handler) : base(assetName) => _handler = handler;

    public override EResOperationStatus Status => (EResOperationStatus)_handler.Status;

    public override bool IsDone => _handler.IsDone;

    public override string ErrorMsg => _handler.LastError;

    public override string AssetPath => _handler.AssetPath;

    public override IWaitable Handler => _handler;

    public override EngineObject? AssetObject => null;

    public IReadOnlyList<EngineObject> AllAssetObjects => _handler.AllAssetObjects;

    /// <summary>Gives the platform handle back only; the count and the attached objects stay as they are.</summary>
    public override void Release() => _handler.Release();
}
