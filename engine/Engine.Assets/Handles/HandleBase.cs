using Engine.Assets.Loading;
using Engine.Assets.Operations;
using Engine.Routines;

namespace Engine.Assets.Handles;

/// <summary>
/// A caller's claim on one load. Several handles of the same location share the load; the bundle stays open while any
/// handle holds it. A routine can yield a handle; <see cref="Completed"/> fires once (at once when already finished).
/// After <see cref="Release"/> the handle reports the state of the released load and must not be used again.
/// </summary>
public abstract class HandleBase : IWaitable
{
    private readonly AssetProvider _provider;
    private bool _released;

    internal HandleBase(AssetProvider provider)
    {
        _provider = provider;
        provider.RefCount++;
    }

    internal AssetProvider Provider => _provider;

    /// <summary>
    /// Status of the load; <see cref="EOperationStatus.Failed"/> with <see cref="LastError"/> when it cannot be done.
    /// </summary>
    public EOperationStatus Status => _provider.Status;

    /// <summary>Why the load failed (it names the package and the location); "" otherwise.</summary>
    public string LastError => _provider.Error;

    /// <summary>Progress of the load, 0 to 1.</summary>
    public float Progress => _provider.Progress;

    /// <summary>Whether the load has finished, succeeded or failed.</summary>
    public bool IsDone => _provider.IsDone;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    /// <summary>The asset's full location in its package ("Assets/UI/Logo.png").</summary>
    public string AssetPath => _provider.Location;

    /// <summary>Name of the package the asset is loaded from.</summary>
    public string PackageName => _provider.Package.PackageName;

    /// <summary>
    /// Raised on the main thread once the load finishes, succeeded or failed; at once when it already has. Handlers
    /// cannot be removed.
    /// </summary>
    public event Action<HandleBase> Completed
    {
        add => _provider.Completed += _ => value(this);
        remove { }
    }

    /// <summary>Gives the claim back; the bundle is closed when no handle uses it any more.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _provider.Package.ReleaseProvider(_provider);
    }
}
