using Engine.Scene;

namespace GameCommon;

/// <summary>A component that calls its registered callbacks every frame while it is active. Main thread only.</summary>
public class FrameUpdate : Component
{
    /// <summary>The callbacks called every frame; add with <see cref="regFrameUpdate"/>.</summary>
    public OnFrameUpdate? onFrameUpdate;

    /// <summary>Adds a callback called every frame while the component is active.</summary>
    public void regFrameUpdate(OnFrameUpdate updateEvent) => onFrameUpdate += updateEvent;

    /// <summary>Removes the last registration of the callback.</summary>
    public void removeFrameUpdate(OnFrameUpdate updateEvent) => onFrameUpdate -= updateEvent;

    /// <inheritdoc/>
    protected override void Update() => onFrameUpdate?.Invoke();
}
