using Engine.Scene;

namespace GameCore.Services;

/// <summary>
/// Effects from the resource manager's object pools: spawned through its per-frame instantiation queue (at most a
/// few a frame, so a burst of hits does not stall one frame) and handed back with its destroy, which returns pooled
/// objects to their pool.
/// </summary>
public sealed class PooledEffects : IEffectPool
{
    /// <inheritdoc/>
    public void Spawn(string location, Action<SceneObject?> ready) =>
        GameCommon.ResManager.InstantiatePoolItemNextFrame(location, ready);

    /// <inheritdoc/>
    public void Despawn(SceneObject effect) => GameCommon.ResManager.Destroy(effect);
}
