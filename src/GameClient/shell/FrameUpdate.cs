using Engine.Scene;

namespace GameCommon;

/// <summary>A component that calls its registered callbacks every frame while it is active. Main thread only.</summary>
public class FrameUpdate : Component
{
    public OnFrameUpdate? onFrameUpdate;

    public void regFrameUpdate(OnFrameUpdate updateEvent) => onFrameUpdate += updateEvent;

    /// <summary>Removes the last registration of the callback.</summary>
    public void removeFrameUpdate(OnFrameUpdate updateEvent) => onFrameUpdate -= updateEvent;

    protected override void Update() => onFrameUpdate?.Invoke();
}
