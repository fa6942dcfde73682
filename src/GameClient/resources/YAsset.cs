using Engine.Assets.Handles;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>The handle of one loaded engine object.</summary>
public class YAsset : AssetBase
{
    private readonly AssetHandle _handler;

    /// <summary>A handle over the package load <paramref name="handler"/>.</summary>
    public YAsset(string assetName, AssetHandle handler) : base(assetName) => _handler = handler;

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

    /// <inheritdoc/>
    public override EngineObject? AssetObject => _handler.AssetObject;

    /// <summary>Drops one reference, then gives the platform handle back.</summary>
    public override void Release()
    {
        base.Release();
        _handler.Release();
    }
}
