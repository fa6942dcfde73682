using Engine.Assets.Handles;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>The handle of every sub-object at one location.</summary>
public class YAllAssets : AssetBase
{
    private readonly AllAssetsHandle _handler;

    /// <summary>A handle over the package load <paramref name="handler"/>.</summary>
    public YAllAssets(string assetName, AllAssetsHandle handler) : base(assetName) => _handler = handler;

    /// <inheritdoc/>
    public override EResOperationStatus Status => (EResOperationStatus)_handler.Status;

    /// <inheritdoc/>
    public override bool IsDone => _handler.IsDone;

    /// <inheritdoc/>
    public override string ErrorMsg => _handler.LastError;

    /// <inheritdoc/>
    public override string AssetPath => _handler.AssetPath;

    /// <inheritdoc/>
    public override IWaitable Handler => _handler;

    /// <summary>Always null: the objects are in <see cref="AllAssetObjects"/>.</summary>
    public override EngineObject? AssetObject => null;

    /// <summary>Every object loaded at the location; empty until the load succeeded.</summary>
    public IReadOnlyList<EngineObject> AllAssetObjects => _handler.AllAssetObjects;

    /// <summary>Gives the platform handle back only; the count and the attached objects stay as they are.</summary>
    public override void Release() => _handler.Release();
}
