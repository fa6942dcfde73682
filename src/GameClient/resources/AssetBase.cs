using Engine.Assets.Operations;
using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// Base of every handle: the asked-for name, the scene objects made from the asset (oldest first) and a reference
/// count that they and other holders raise.
/// </summary>
public abstract class AssetBase : IAsset, IUIAssetHandle
{
    private readonly string _assetName;
    private readonly Queue<EngineObject> _attachObjects = new();
    private int _refCount;

    /// <summary>A handle for the location <paramref name="assetName"/>.</summary>
    protected AssetBase(string assetName) => _assetName = assetName;

    /// <inheritdoc/>
    public string AssetName() => _assetName;

    /// <summary>Records an object made from this asset; it holds one reference until it is found destroyed.</summary>
    public void Attach(EngineObject obj)
    {
        _attachObjects.Enqueue(obj);
        _refCount++;
    }

    /// <summary>
    /// The reference check of the unload pass: gives up the oldest attached object when it has been destroyed. Only
    /// one object is examined per call, so several destroyed objects are given up over several calls.
    /// </summary>
    public int CheckTimeout()
    {
        if (_attachObjects.Count == 0) return 1;
        if (!EngineObject.Live(_attachObjects.Peek()))
        {
            _attachObjects.Dequeue();
            Release();
        }
        return _refCount != 0 ? 2 : 1;
    }

    /// <inheritdoc/>
    public abstract EResOperationStatus Status { get; }

    /// <inheritdoc/>
    public abstract string ErrorMsg { get; }

    /// <inheritdoc/>
    public abstract EngineObject? AssetObject { get; }

    /// <inheritdoc/>
    public abstract bool IsDone { get; }

    /// <inheritdoc/>
    public abstract string AssetPath { get; }

    /// <inheritdoc/>
    public abstract IWaitable Handler { get; }

    /// <inheritdoc/>
    public virtual void Release() => RefRelease();

    /// <summary>Adds one reference; give it back with <see cref="RefRelease"/>.</summary>
    public void Retain() => _refCount++;

    /// <summary>Gives one reference back; at zero the attached objects are forgotten.</summary>
    public void RefRelease()
    {
        _refCount--;
        if (_refCount > 0) return;
        _refCount = 0;
        _attachObjects.Clear();
    }

    /// <summary>Current reference count (diagnostics and tests).</summary>
    public int RefCount => _refCount;

    /// <summary>Objects still attached (diagnostics and tests).</summary>
    public int AttachedCount => _attachObjects.Count;

    EOperationStatus IUIAssetHandle.Status => (EOperationStatus)Status;

    object? IUIAssetHandle.AssetObject => AssetObject;
}
