/*
 * Records the registrations it passes to EventHub so that one call can undo them.
 */
namespace Engine.Events;

/// <summary>A set of registrations that can be dropped together.</summary>
public sealed class EventGroup
{
    private readonly List<(Type Type, Action<IEventMessage> Listener)> _items = new();

    public void AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
    {
        EventHub.AddListener<TMessage>(listener);
        // Removal needs the same type and delegate. A repeated pair is recorded twice, and its
        // second removal finds nothing.
        _items.Add((typeof(TMessage), listener));
    }

    public void RemoveAllListener()
    {
        foreach (var (type, listener) in _items) EventHub.RemoveListener(type, listener);
        _items.Clear();
    }
}
