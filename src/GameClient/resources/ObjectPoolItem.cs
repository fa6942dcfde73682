using System.Numerics;
using System.Reflection;
using Engine.Scene;

namespace GameCommon;

/// <summary>Marks a pooled instance: the pool it belongs to, the scale to restore, and pooled children to return with it.</summary>
public class ObjectPoolItem : Component
{
    private ushort _maxSwapNum;
    /// <summary>The pool the instance returns to; null for an object not made by a pool.</summary>
    public string? PoolName;
    /// <summary>The scale restored when the instance returns to its pool.</summary>
    public Vector3 m_org_scale = Vector3.One;
    private List<ObjectPoolItem>? _childList;

    /// <summary>Stored only; the pool's own limit applies.</summary>
    public ushort MaxSwapNum
    {
        get => _maxSwapNum;
        set => _maxSwapNum = value;
    }

    /// <summary>
    /// Called when the instance is handed out: calls "OnSpawn" on every component of the object that has one.
    /// </summary>
    public virtual void OnObjectSpawn() => Broadcast("OnSpawn");

    /// <summary>
    /// Called when the instance returns: returns its registered children, restores its scale and calls "OnDespawn" on
    /// its components.
    /// </summary>
    public virtual void OnObjectDespawn()
    {
        if (_childList != null)
        {
            foreach (var child in _childList)
                if (EngineObject.Live(child)) child.Disable();
            _childList.Clear();
        }
        SceneObject.LocalScale = m_org_scale;
        Broadcast("OnDespawn");
    }

    /// <summary>Registers a pooled child that returns to its own pool with this instance.</summary>
    public void RegisterChild(ObjectPoolItem obj) => (_childList ??= new()).Add(obj);

    /// <summary>Returns this object to its pool; the pool name must be set.</summary>
    public virtual void Disable()
    {
        if (PoolName == null) throw new InvalidOperationException("ObjectPoolItem without a pool name cannot return itself: " + SceneObject.Name);
        ObjectPoolManager.GetInstance().GetOrCreatePool(PoolName).DeSpawn(SceneObject);
    }

    /// <summary>Whether the instance's object is active in the scene.</summary>
    public bool IsActive() => SceneObject.ActiveInHierarchy;

    /// <summary>Calls a parameterless method of that name on every component of the object that has one.</summary>
    private void Broadcast(string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            var mi = c.GetType().GetMethod(method, flags, Type.EmptyTypes);
            mi?.Invoke(c, null);
        }
    }
}
