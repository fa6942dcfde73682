using Engine.Scene;

namespace GameCore.Services;

/// <summary>Scene-object effects made from templates of the default package and handed back when they are done.</summary>
public interface IEffectPool
{
    /// <summary>
    /// Queues the instantiation of the template at <paramref name="location"/>; <paramref name="ready"/> gets the
    /// object, or null when it could not be made (its load failed or was released), so a caller's count stays true.
    /// </summary>
    void Spawn(string location, Action<SceneObject?> ready);

    /// <summary>Hands an effect back to its pool.</summary>
    void Despawn(SceneObject effect);
}
