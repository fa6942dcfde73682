using System.Collections;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// Behaviour on a scene object. The engine calls, in order: <see cref="Awake"/> when added (or when its object first
/// becomes active), <see cref="OnEnable"/>, <see cref="Start"/> before its first frame, <see cref="Update"/> every frame,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>; <see cref="OnApplicationQuit"/> when the application quits.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledNotified;
    internal readonly List<Routine> Routines = new();

    /// <summary>
    /// The scene object the component is on; throws <see cref="InvalidOperationException"/> before it is attached.
    /// </summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && _owner is { IsAlive: true, ActiveInHierarchy: true };

    /// <summary>
    /// Whether the engine calls the component's per-frame hooks; a change calls <see cref="OnEnable"/> or <see
    /// cref="OnDisable"/> when its object is active.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Name = owner.Name;
    }

    /// <summary>
    /// Called once, when the component is added to an active object or its object first becomes active; fields from a
    /// template are set by then.
    /// </summary>
    protected virtual void Awake() { }
    /// <summary>
    /// Called each time the component becomes enabled on an active object, first right after <see cref="Awake"/>.
    /// </summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once, at the start of the first frame in which the component is active and enabled.</summary>
    protected virtual void Start() { }
    /// <summary>
    /// Called every frame while the component is active and enabled, after <see cref="Start"/>; only types that
    /// override it are called.
    /// </summary>
    protected virtual void Update() { }
    /// <summary>
    /// Called each time the component stops being active and enabled, and before <see cref="OnDestroy"/>.
    /// </summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>Called once when the application quits, before the quit notifications.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Whether this type overrides <see cref="Update"/>; only those are called every frame.</summary>
    internal bool HasUpdate => World.OverridesUpdate(GetType());

    /// <summary>Runs a routine on this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!IsActiveAndEnabled)
        {
            Logging.Log.Error($"routine cannot start: {SceneObject.Name} is inactive");
            r.Stop();
            return r;
        }
        Routines.Add(r);
        r.Step();
        World.TrackRoutine(r);
        return r;
    }

    /// <summary>Stops <paramref name="routine"/>; null or an already finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    /// <summary>
    /// The first live component of type <typeparamref name="T"/> on this component's object, or null.
    /// </summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Adds a new <typeparamref name="T"/> to this component's object; it wakes at once when the object is active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
}
