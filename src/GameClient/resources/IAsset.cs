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

    /// <summary>The loaded object; null until the load succeeded or when it failed.</summary>
    EngineObject? AssetObject { get; }

    /// <summary>
    /// Status of the load; <see cref="EResOperationStatus.Failed"/> with <see cref="ErrorMsg"/> when it cannot be done.
    /// </summary>
    EResOperationStatus Status { get; }

    /// <summary>Why the load failed; "" otherwise.</summary>
    string ErrorMsg { get; }

    /// <summary>
    /// Gives the caller's reference back; the load is freed when no reference and no attached object holds it.
    /// </summary>
    void Release();

    /// <summary>Whether the load has finished, succeeded or failed.</summary>
    bool IsDone { get; }

    /// <summary>The asset's path inside its package.</summary>
    string AssetPath { get; }

    /// <summary>A routine that yields this resumes when the load has finished, whatever its outcome.</summary>
    IWaitable Handler { get; }

    /// <summary>
    /// Records a scene object made from the asset: the handle stays held until the object is destroyed.
    /// </summary>
    void Attach(EngineObject obj);

    /// <summary>1: no longer referenced; 2: still referenced (see <see cref="AssetBase.CheckTimeout"/>).</summary>
    int CheckTimeout();
}
