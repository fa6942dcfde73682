using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The camera that shows the stage, on the scene object "Stage Camera" (created with the stage). Renderers draw the
/// stage flat; the clip planes are kept for code that sets them.
/// </summary>
public sealed class StageCamera : Component
{
    /// <summary>The name of the camera's scene object.</summary>
    public const string ObjectName = "Stage Camera";

    /// <summary>The nearest depth drawn.</summary>
    public float NearClipPlane { get; set; } = -30;

    /// <summary>The farthest depth drawn.</summary>
    public float FarClipPlane { get; set; } = 30;

    internal static void Create()
    {
        var so = new SceneObject(ObjectName) { KeepAcrossScenes = true };
        so.AddComponent<StageCamera>();
    }
}
