namespace Engine.Events;

/// <summary>A set of registrations that can be dropped together.</summary>
public sealed class EventGroup
{
    private readonly List<(Type Type, Action<IEventMessage> Listener)> _items = new();

    /// <summary>
    /// Registers <paramref name="listener"/> on <see cref="EventHub"/> for <typeparamref name="TMessage"/> and
    /// remembers it for <see cref="RemoveAllListener"/>.
    /// </summary>
    public void AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
    {
        EventHub.AddListener<TMessage>(listener);
        // Removal needs the same type and delegate. A repeated pair is recorded twice, and its
        // second removal finds nothing.
        _items.Add((typeof(TMessage), listener));
    }

    /// <summary>
    /// Removes every listener this group registered; call it when the screen or object that listened goes away.
    /// </summary>
    public void RemoveAllListener()
    {
        foreach (var (type, listener) in _items) EventHub.RemoveListener(type, listener);
        _items.Clear();
    }
}
