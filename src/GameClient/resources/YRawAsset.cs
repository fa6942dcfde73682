/*
 * Adapts a RawFileHandle to the AssetBase contract for files read as bytes or text. Nothing is
 * cached here: state and contents come from the handle on each access.
 */
using Engine.Assets.Handles;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>The handle of one file's bytes; it has no engine object.</summary>
public class YRawAsset : AssetBase
{
    private readonly RawFileHandle _handler;

    public YRawAsset(string assetName, RawFileHandle handler) : base(assetName) => _handler = handler;

    /// <summary>
    /// The cast keeps the number, so the two enums must agree value by value.
    /// </summary>
    public override EResOperationStatus Status => (EResOperationStatus)_handler.Status;

    public override bool IsDone => _handler.IsDone;

    public override string ErrorMsg => _handler.LastError;

    public override string AssetPath => _handler.AssetPath;

    public override IWaitable Handler => _handler;

    /// <summary>
    /// Always null; callers take the contents from GetRawFileData or GetRawFileText instead.
    /// </summary>
    public override EngineObject? AssetObject => null;

    public byte[]? GetRawFileData() => _handler.GetRawFileData();

    public string? GetRawFileText() => _handler.GetRawFileText();

    public override void Release()
    {
        base.Release();
        _handler.Release();
    }
}
