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

    public EOperationStatus Status => _provider.Status;

    public string LastError => _provider.Error;

    public float Progress => _provider.Progress;

    public bool IsDone => _provider.IsDone;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    /// <summary>The asset's full location in its package ("Assets/UI/Logo.png").</summary>
    public string AssetPath => _provider.Location;

    public string PackageName => _provider.Package.PackageName;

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
