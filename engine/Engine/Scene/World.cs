using System.Collections.Concurrent;
using System.Reflection;
using Engine.Hosting;
using Engine.Logging;
using Engine.Routines;
using Engine.Timing;

namespace Engine.Scene;

/// <summary>
/// The scene and the frame loop. One frame: log messages of other threads, queued messages, start of new components, per-frame updates,
/// routines, then the registered frame systems (operation scheduler and the like), then deferred destruction.
/// </summary>
public static class World
{
    static World() => ProcessState.Register(Reset);

    private static readonly List<SceneObject> Objects = new();
    private static readonly List<Component> Updatables = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<Routine> ActiveRoutines = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<FrameSystem> Systems = new();
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();
    private static readonly List<Component> UpdateSnapshot = new();
    private static readonly List<Routine> RoutineSnapshot = new();

    /// <summary>Forgets what is known of the types of unloaded code.</summary>
    internal static void ForgetTypes(Func<Type, bool> unloaded)
    {
        foreach (var type in UpdateOverrides.Keys.Where(unloaded)) UpdateOverrides.TryRemove(type, out _);
    }

    /// <summary>Whether the first scene has loaded (<see cref="CompleteSceneLoad"/> has run).</summary>
    public static bool SceneLoaded { get; private set; }

    /// <summary>Whether the application is quitting: set before the quit hooks of the components run.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Every object of the scene not yet destroyed, in order of creation.</summary>
    public static IReadOnlyList<SceneObject> AllObjects => Objects;

    /// <summary>Raised after the first scene has loaded, before the first frame.</summary>
    public static event Action? SceneLoadedEvent;

    /// <summary>Forgets the whole scene and every frame system; hosts call it before a new run.</summary>
    public static void Reset()
    {
        // No component callback runs here: objects are dropped without OnDisable or OnDestroy.
        // UpdateOverrides stays, since its answers depend only on the type.
        Objects.Clear();
        Updatables.Clear();
        PendingStart.Clear();
        ActiveRoutines.Clear();
        DestroyQueue.Clear();
        Systems.Clear();
        SceneLoaded = false;
        IsQuitting = false;
        SceneLoadedEvent = null;
    }

    /// <summary>Adds work that runs every frame after the routines, in order of <paramref name="order"/>.</summary>
    public static void AddFrameSystem(string name, int order, Action tick)
    {
        // A name identifies one system, so adding it again replaces the earlier entry. List.Sort
        // is not stable, so systems with equal order have no guaranteed sequence.
        Systems.RemoveAll(s => s.Name == name);
        Systems.Add(new FrameSystem(name, order, tick));
        Systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Removes the frame system of that name; unknown names are ignored.</summary>
    public static void RemoveFrameSystem(string name) => Systems.RemoveAll(s => s.Name == name);

    /// <summary>Whether a frame system of that name is registered.</summary>
    public static bool HasFrameSystem(string name) => Systems.Exists(s => s.Name == name);

    /// <summary>Marks the scene as loaded: runs the load-time static initialisers, then the scene-loaded event.</summary>
    public static void CompleteSceneLoad()
    {
        if (SceneLoaded) return;
        SceneLoaded = true;
        AfterSceneLoadRunner.RunAll();
        SceneLoadedEvent?.Invoke();
    }

    /// <summary>A scene change: destroys at once every root object not kept across scenes, with its children.</summary>
    internal static void UnloadScene()
    {
        foreach (var so in Objects.Where(o => o.Parent == null && !o.KeepAcrossScenes).ToList()) DestroyNow(so);
    }

    /// <summary>Runs one frame; the caller has already moved the clock.</summary>
    public static void Tick()
    {
        Time.BeginFrame();
        Log.DeliverHandedOver();
        Messaging.Messages.DeliverQueued();

        if (PendingStart.Count > 0)
        {
            var starting = PendingStart.ToArray();
            PendingStart.Clear();
            foreach (var c in starting)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, static x => x.CallStart());
            }
        }

        UpdateSnapshot.Clear();
        UpdateSnapshot.AddRange(Updatables);
        foreach (var c in UpdateSnapshot)
        {
            if (c.Started && c.IsActiveAndEnabled) Guard(c, static x => x.CallUpdate());
        }

        RoutineSnapshot.Clear();
        RoutineSnapshot.AddRange(ActiveRoutines);
        foreach (var r in RoutineSnapshot)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            if (r.LastStepFrame != Time.FrameCount && r.Ready()) r.Step();
        }
        ActiveRoutines.RemoveAll(static r => r.IsDone);

        for (var i = 0; i < Systems.Count; i++)
        {
            try { Systems[i].Tick(); }
            catch (Exception e) { Log.Exception(e); }
        }

        FlushDestroyed();
    }

    /// <summary>Quits: every live component hears <see cref="Component.OnApplicationQuit"/>.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var so in Objects.ToArray())
            foreach (var c in so.Components.ToArray())
                if (c.IsAlive) Guard(c, static x => x.CallOnApplicationQuit());
    }

    internal static void Register(SceneObject so) => Objects.Add(so);

    internal static void TrackRoutine(Routine r)
    {
        if (!r.IsDone) ActiveRoutines.Add(r);
    }

    /// <summary>
    /// Reflection finds the most derived parameterless Update, so a subclass that inherits an
    /// override from an intermediate base counts as overriding too. The result is cached per type.
    /// </summary>
    internal static bool OverridesUpdate(Type t) => UpdateOverrides.GetOrAdd(t, static type =>
        type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component));

    internal static void OnComponentAdded(Component c)
    {
        // Listed before activation because Awake may destroy the component: DestroyNow then finds
        // it in Updatables and removes it.
        if (c.HasUpdate) Updatables.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal static void OnActiveChanged(SceneObject so, bool active)
    {
        foreach (var c in so.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            if (active) Activate(c);
            else Deactivate(c);
        }
        // A child switched off itself was already inactive, so its whole subtree is unaffected by
        // the parent's change.
        foreach (var child in so.Children.ToArray())
            if (child.ActiveSelf) OnActiveChanged(child, active);
    }

    internal static void OnEnabledChanged(Component c)
    {
        // Nothing to notify inside an inactive hierarchy; OnActiveChanged calls Activate later,
        // which reads Enabled then.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    private static void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.CallAwake());
            if (!c.IsAlive) return;
        }
        if (c.Enabled && !c.EnabledNotified && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledNotified = true;
            Guard(c, static x => x.CallOnEnable());
            if (!c.Started)
            {
                PendingStart.Add(c);
                FrameWake.Signal(); // it starts in the next frame
            }
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        c.StopAllRoutines();
        Guard(c, static x => x.CallOnDisable());
    }

    internal static void QueueDestroy(EngineObject obj)
    {
        if (!DestroyQueue.Contains(obj)) DestroyQueue.Add(obj);
    }

    private static void FlushDestroyed()
    {
        if (DestroyQueue.Count == 0) return;
        var items = DestroyQueue.ToArray();
        DestroyQueue.Clear();
        foreach (var item in items)
        {
            if (!item.IsAlive) continue;
            if (item is SceneObject so) DestroyNow(so);
            else if (item is Component c) DestroyNow(c);
        }
    }

    internal static void DestroyNow(SceneObject so)
    {
        if (!so.IsAlive) return;
        // Copied because destroying a child detaches it from this object; children and components
        // are gone before the object itself is marked.
        foreach (var child in so.Children.ToArray()) DestroyNow(child);
        foreach (var c in so.Components.ToArray()) DestroyNow(c);
        so.DetachFromParent();
        so.MarkDestroyed();
        Objects.Remove(so);
    }

    internal static void DestroyNow(Component c)
    {
        if (!c.IsAlive) return;
        Deactivate(c);
        if (c.Awoken) Guard(c, static x => x.CallOnDestroy());
        c.MarkDestroyed();
        // Deactivate stops routines before OnDisable runs; this second stop catches those begun in
        // OnDisable or OnDestroy.
        c.StopAllRoutines();
        Updatables.Remove(c);
        c.SceneObject.RemoveComponent(c);
    }

    internal static SceneObject? Find(string name)
    {
        foreach (var so in Objects)
            if (so.IsAlive && so.Name == name && so.ActiveInHierarchy) return so;
        return null;
    }

    internal static SceneObject? FindAny(string name)
    {
        foreach (var so in Objects)
            if (so.IsAlive && so.Name == name) return so;
        return null;
    }

    internal static T? FindComponent<T>() where T : class
    {
        foreach (var so in Objects)
        {
            if (!so.IsAlive) continue;
            var c = so.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Logs an exception from component code so the other components and the rest of the frame
    /// still run.
    /// </summary>
    private static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e); }
    }

    private sealed record FrameSystem(string Name, int Order, Action Tick);
}
