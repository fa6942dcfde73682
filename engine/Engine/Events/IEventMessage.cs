namespace Engine.Events;

/// <summary>A message of the event hub; listeners register by the message's class.</summary>
public interface IEventMessage
{
}
