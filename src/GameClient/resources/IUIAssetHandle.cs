using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>An asset handle as the external image loader uses it: status, the loaded object, release.</summary>
public interface IUIAssetHandle
{
    /// <summary>Status of the load.</summary>
    EOperationStatus Status { get; }

    /// <summary>The loaded object; null until the load succeeded.</summary>
    object? AssetObject { get; }

    /// <summary>Gives the handle back.</summary>
    void Release();
}
