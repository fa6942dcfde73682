/*
 * Adapts an engine AssetHandle to the AssetBase contract. State is read from the handle on each
 * access and not cached, so the answers follow the load as it proceeds.
 */
using Engine.Assets.Handles;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>The handle of one loaded engine object.</summary>
public class YAsset : AssetBase
{
    private readonly AssetHandle _handler;

    public YAsset(string assetName, AssetHandle handler) : base(assetName) => _handler = handler;

    /// <summary>
    /// Converted by number, so both enums must keep matching values.
    /// </summary>
    public override EResOperationStatus Status => (EResOperationStatus)_handler.Status;

    public override bool IsDone => _handler.IsDone;

    public override string ErrorMsg => _handler.LastError;

    public override string AssetPath => _handler.AssetPath;

    /// <summary>
    /// YAssetManager casts this to HandleBase to attach completion callbacks.
    /// </summary>
    public override IWaitable Handler => _handler;

    public override EngineObject? AssetObject => _handler.AssetObject;

    /// <summary>Drops one reference, then gives the platform handle back.</summary>
    public override void Release()
    {
        base.Release();
        _handler.Release();
    }
}
