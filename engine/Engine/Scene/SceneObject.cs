namespace Engine.Scene;

/// <summary>An object of the scene: a name, an active flag, a place in the hierarchy and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    /// <summary>Creates an active, parentless object in the current scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        World.Register(this);
    }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The children, in the order they were parented.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components, in the order they were added (destroyed ones until the end of the frame).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its parents are active: only then do its components run.</summary>
    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    /// <summary>When set, the object survives scene changes (set on roots; a child follows its root).</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>Free-form position for drawing and game code.</summary>
    public System.Numerics.Vector2 Position { get; set; }

    /// <summary>Local scale for drawing and game code; (1, 1, 1) by default.</summary>
    public System.Numerics.Vector3 LocalScale { get; set; } = System.Numerics.Vector3.One;

    /// <summary>The topmost parent, or the object itself.</summary>
    public SceneObject Root => _parent == null ? this : _parent.Root;

    /// <summary>
    /// Sets the own active flag; components are enabled or disabled when that changes <see cref="ActiveInHierarchy"/>.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        var now = ActiveInHierarchy;
        if (was != now) World.OnActiveChanged(this, now);
    }

    /// <summary>Moves the object under <paramref name="parent"/>, or to the root for null.</summary>
    /// <exception cref="ArgumentException">The move would make the object its own ancestor.</exception>
    public void SetParent(SceneObject? parent)
    {
        if (parent == this) throw new ArgumentException("an object cannot be its own parent");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException("parenting would make a cycle");
        var was = ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        var now = ActiveInHierarchy;
        if (was != now) World.OnActiveChanged(this, now);
    }

    /// <summary>Adds a new <typeparamref name="T"/>; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>; it wakes at once when the object is active.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type.</exception>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component whose fields the caller may set before <paramref name="beforeWake"/> returns; then it wakes.</summary>
    public Component AddComponent(Component component, Action<Component>? beforeWake = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"scene object {Name} was destroyed");
        component.Attach(this);
        _components.Add(component);
        beforeWake?.Invoke(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> or a type derived from it, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    /// <summary>
    /// The first live component of type <typeparamref name="T"/> on this object or, depth first, its children; null
    /// when there is none.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Finds a child by name, or by a "/"-separated path of names.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.IsAlive && c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Calls a method with that name on every component of this object (synchronously).</summary>
    public bool SendMessage(string method, string? argument = null) => Messaging.Messages.Deliver(this, method, argument);

    /// <summary>The first live, active object with this name.</summary>
    public static SceneObject? Find(string name) => World.Find(name);

    /// <summary>Finds any live component of the type among the loaded objects.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.FindComponent<T>();

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
