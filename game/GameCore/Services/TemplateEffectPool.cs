using Engine.Scene;
using GameCommon;
using GameCore.Content;

namespace GameCore.Services;

/// <summary>
/// Effects made straight from templates of the default package and destroyed when they end; used when the
/// resource manager's instantiation queues are not there.
/// </summary>
public sealed class TemplateEffectPool : IEffectPool
{
    public void Spawn(string location, Action<SceneObject> ready)
    {
        var template = GameAssets.LoadTemplate(GameAssets.DefaultPackage, location);
        if (template == null) return;
        try
        {
            ready(template.Instantiate());
        }
        catch (Exception e)
        {
            GameLogger.Error("[Effects] " + location + ": " + e.Message);
        }
    }

    public void Despawn(SceneObject effect) => EngineObject.Destroy(effect);
}
