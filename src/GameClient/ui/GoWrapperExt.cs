using Engine.Scene;
using Engine.UI;

namespace GameCommon;

/// <summary>A UI wrapper of a scene object that leaves the object alive (detached) when the wrapper is disposed.</summary>
public class GoWrapperExt : UISceneObjectWrapper
{
    /// <summary>Detaches the wrapped object, alive, then disposes the wrapper.</summary>
    public override void Dispose()
    {
        var target = WrapTarget;
        if (EngineObject.Live(target))
        {
            target!.SetParent(null);
            ReleaseTarget();
        }
        base.Dispose();
    }
}
