using Engine.Assets.Handles;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>The handle of one file's bytes; it has no engine object.</summary>
public class YRawAsset : AssetBase
{
    private readonly RawFileHandle _handler;

    /// <summary>A handle over the package load <paramref name="handler"/>.</summary>
    public YRawAsset(string assetName, RawFileHandle handler) : base(assetName) => _handler = handler;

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

    /// <summary>Always null: read the bytes with <see cref="GetRawFileData"/>.</summary>
    public override EngineObject? AssetObject => null;

    /// <summary>The file's bytes; null until the load succeeded or once released.</summary>
    public byte[]? GetRawFileData() => _handler.GetRawFileData();

    /// <summary>The bytes as UTF-8 text without a byte-order mark; null until the load succeeded.</summary>
    public string? GetRawFileText() => _handler.GetRawFileText();

    /// <summary>Gives the caller's reference back and releases the package load with it.</summary>
    public override void Release()
    {
        base.Release();
        _handler.Release();
    }
}
