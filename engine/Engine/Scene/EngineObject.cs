namespace Engine.Scene;

/// <summary>Base of everything the engine owns: scene objects, components and assets. A destroyed object counts as absent.</summary>
public abstract class EngineObject
{
    /// <summary>
    /// The object's name; a scene object's name is what <see cref="SceneObject.Find"/> and <see
    /// cref="SceneObject.FindChild"/> look for.
    /// </summary>
    public string Name { get; set; } = "";

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool Live(EngineObject? obj) => obj is { IsAlive: true };

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>Destroys a scene object, a component or an asset at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Live(obj)) return;
        switch (obj)
        {
            case SceneObject so: World.QueueDestroy(so); break;
            case Component c: World.QueueDestroy(c); break;
            default: obj!.OnAssetDestroyed(); obj.MarkDestroyed(); break;
        }
    }

    /// <summary>Destroys at once, running the destroy notifications now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Live(obj)) return;
        switch (obj)
        {
            case SceneObject so: World.DestroyNow(so); break;
            case Component c: World.DestroyNow(c); break;
            default: obj!.OnAssetDestroyed(); obj.MarkDestroyed(); break;
        }
    }

    /// <summary>Assets release what they hold here.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    /// <summary>The name and the type name.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
