using Engine.Hosting;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// The one component of its type: found among the loaded objects, or made on a new object under "MonoSingleton".
/// A duplicate that wakes later destroys itself (the component only, not its object).
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    static MonoSingleton() => ProcessState.Register(static () => _instance = null);

    private static T? _instance;

    /// <summary>
    /// The instance: the live one held, else one found among the loaded objects, else a new one on its own object under
    /// "MonoSingleton".
    /// </summary>
    public static T Inst
    {
        get
        {
            if (EngineObject.Live(_instance)) return _instance!;
            var found = SceneObject.FindObjectOfType<T>();
            if (found != null)
            {
                Hold(found);
                return found;
            }
            var so = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            var created = (T)so.AddComponent(typeof(T));
            Hold(created);
            var parent = SceneObject.Find("MonoSingleton") ?? new SceneObject("MonoSingleton");
            so.SetParent(parent);
            return created;
        }
    }

    /// <summary>Called once on the instance that becomes the singleton, when it wakes.</summary>
    public virtual void Init()
    {
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!EngineObject.Live(_instance))
        {
            Hold((T)this);
            Init();
        }
        else if (ReferenceEquals(_instance, this))
        {
            // Found by Inst before it woke: it is the singleton and initialises now.
            Init();
        }
        else
        {
            DestroyImmediate(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => _instance = null;

    private static void Hold(T instance)
    {
        _instance = instance;
    }
}
