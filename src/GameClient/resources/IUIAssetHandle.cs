using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>An asset handle as the external image loader uses it: status, the loaded object, release.</summary>
public interface IUIAssetHandle
{
    EOperationStatus Status { get; }

    object? AssetObject { get; }

    void Release();
}
