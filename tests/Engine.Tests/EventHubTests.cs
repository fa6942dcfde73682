/*
 * Sends messages to listeners added directly and through a group, all recording into one list, so
 * that both the order and the number of deliveries are checked.
 */
using Engine.Events;
using TestSupport;

namespace Engine.Tests;

public class EventHubTests
{
    private sealed class Ping : IEventMessage { public int N; }
    private sealed class Pong : IEventMessage { }

    [Fact]
    public void HubDeliversByClassSynchronouslyAndGroupsDropTheirListeners()
    {
        using var world = new TestWorld();
        var got = new List<string>();
        var group = new EventGroup();
        group.AddListener<Ping>(m => got.Add("group" + ((Ping)m).N));
        EventHub.AddListener<Ping>(m => got.Add("direct" + ((Ping)m).N));
        EventHub.AddListener<Pong>(_ => got.Add("pong"));

        EventHub.Send(new Ping { N = 1 });
        group.RemoveAllListener();
        EventHub.Send(new Ping { N = 2 });

        // No frame runs before this comparison, so delivery must happen inside Send.
        Assert.Equal(new[] { "group1", "direct1", "direct2" }, got);
    }
}
