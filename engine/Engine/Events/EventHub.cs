using Engine.Hosting;
using Engine.Logging;

namespace Engine.Events;

/// <summary>Typed messages delivered synchronously, inside the sender's call, to the listeners of the message's class.</summary>
public static class EventHub
{
    static EventHub() => ProcessState.Register(Reset);

    private static readonly Dictionary<Type, List<Action<IEventMessage>>> Listeners = new();

    /// <summary>Whether <see cref="Initialize"/> has run since the last <see cref="Reset"/>.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Marks the hub as set up; listeners and messages work without it.</summary>
    public static void Initialize() => IsInitialized = true;

    /// <summary>Drops every listener.</summary>
    public static void Reset()
    {
        Listeners.Clear();
        IsInitialized = false;
    }

    /// <summary>Drops the message classes of unloaded code and the listeners that code registered.</summary>
    internal static void ForgetTypes(Func<Type, bool> unloaded)
    {
        foreach (var type in Listeners.Keys.Where(unloaded).ToList()) Listeners.Remove(type);
        foreach (var list in Listeners.Values)
            list.RemoveAll(l => l.Method.DeclaringType is { } d && unloaded(d) || l.Target != null && unloaded(l.Target.GetType()));
    }

    /// <summary>
    /// Registers <paramref name="listener"/> for messages of class <typeparamref name="TMessage"/> (not its
    /// subclasses); registering the same delegate twice keeps one.
    /// </summary>
    public static void AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => AddListener(typeof(TMessage), listener);

    /// <summary>
    /// Registers <paramref name="listener"/> for messages of class <paramref name="messageType"/> (not its subclasses);
    /// registering the same delegate twice keeps one.
    /// </summary>
    public static void AddListener(Type messageType, Action<IEventMessage> listener)
    {
        if (!Listeners.TryGetValue(messageType, out var list)) Listeners[messageType] = list = new();
        // A delegate already in the list is not added again, so it runs once per message and one
        // removal is enough.
        if (!list.Contains(listener)) list.Add(listener);
    }

    /// <summary>
    /// Removes <paramref name="listener"/> for <typeparamref name="TMessage"/>; one not registered is ignored.
    /// </summary>
    public static void RemoveListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => RemoveListener(typeof(TMessage), listener);

    /// <summary>
    /// Removes <paramref name="listener"/> for <paramref name="messageType"/>; one not registered is ignored.
    /// </summary>
    public static void RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        if (Listeners.TryGetValue(messageType, out var list)) list.Remove(listener);
    }

    /// <summary>Number of listeners registered for <paramref name="messageType"/>.</summary>
    public static int ListenerCount(Type messageType) => Listeners.TryGetValue(messageType, out var l) ? l.Count : 0;

    /// <summary>Delivers at once to every listener registered for the message's class; a failing listener is logged.</summary>
    public static void Send(IEventMessage message)
    {
        // The lookup uses the exact runtime type, so a listener registered for a base class or for
        // IEventMessage itself is not called.
        if (!Listeners.TryGetValue(message.GetType(), out var list) || list.Count == 0) return;
        // Iterating over a copy lets listeners add or remove registrations during delivery; such
        // changes take effect from the next Send.
        foreach (var listener in list.ToArray())
        {
            try { listener(message); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
