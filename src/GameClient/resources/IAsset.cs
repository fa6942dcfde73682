using Engine.Routines;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// An asset handle: progress and result of one load, the loaded object, a waitable for routines, and a count of the
/// scene objects made from it so that the handle can be given back when they are gone.
/// </summary>
public interface IAsset
{
    /// <summary>The location the caller asked for.</summary>
    string AssetName();

    EngineObject? AssetObject { get; }

    EResOperationStatus Status { get; }

    string ErrorMsg { get; }

    void Release();

    bool IsDone { get; }

    /// <summary>The asset's path inside its package.</summary>
    string AssetPath { get; }

    /// <summary>A routine that yields this resumes when the load has finished, whatever its outcome.</summary>
    IWaitable Handler { get; }

    void Attach(EngineObject obj);

    /// <summary>1: no longer referenced; 2: still referenced (see <see cref="AssetBase.CheckTimeout"/>).</summary>
    int CheckTimeout();
}
