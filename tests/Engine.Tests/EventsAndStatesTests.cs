/*
 * Covers event delivery and the state machine's hook order. The state machine test passes a list
 * as the machine's owner; each node writes its class name and hook into that list, so a single
 * comparison shows the whole order of calls.
 */
using Engine.Events;
using Engine.Hosting;
using Engine.StateMachines;

namespace Engine.Tests;

public class EventsAndStatesTests
{
    private sealed class Ping : IEventMessage { public int N; }
    private sealed class Pong : IEventMessage { }

    [Fact]
    public void HubDeliversByClassSynchronouslyAndGroupsDropTheirListeners()
    {
        _ = new HeadlessHost();
        var got = new List<string>();
        var group = new EventGroup();
        group.AddListener<Ping>(m => got.Add("group" + ((Ping)m).N));
        EventHub.AddListener<Ping>(m => got.Add("direct" + ((Ping)m).N));
        EventHub.AddListener<Pong>(_ => got.Add("pong"));

        EventHub.Send(new Ping { N = 1 });
        group.RemoveAllListener();
        EventHub.Send(new Ping { N = 2 });

        Assert.Equal(new[] { "group1", "direct1", "direct2" }, got);
    }

    private sealed class Log : List<string> { }

    private abstract class Node : IStateNode
    {
        protected StateMachine Machine = null!;
        private Log Journal => (Log)Machine.Owner;
        /// <summary>
        /// Machine has to be set before Journal is used, because Journal reaches the list through
        /// the machine's owner.
        /// </summary>
        public void OnCreate(StateMachine machine) { Machine = machine; Journal.Add(GetType().Name + ".create"); }
        public void OnEnter() => Journal.Add(GetType().Name + ".enter");
        public virtual void OnUpdate() => Journal.Add(GetType().Name + ".update");
        public void OnExit() => Journal.Add(GetType().Name + ".exit");
    }

    private sealed class First : Node
    {
        public override void OnUpdate()
        {
            // Logs the update before the change of state, which otherwise would put "First.exit"
            // ahead of "First.update".
            base.OnUpdate();
            Machine.SetBlackboardValue("from", "first");
            Machine.ChangeState<Second>();
        }
    }

    private sealed class Second : Node { }

    [Fact]
    public void StateMachineRunsHooksInOrderAndKeepsTheBlackboard()
    {
        var journal = new Log();
        var fsm = new StateMachine(journal);
        fsm.AddNode<First>();
        fsm.AddNode<Second>();
        fsm.Run<First>();
        // This update runs First, which switches to Second within the same call; Second gets its
        // own first update only from the next call.
        fsm.Update();
        fsm.Update();

        Assert.Equal(new[] { "First.create", "Second.create", "First.enter", "First.update", "First.exit", "Second.enter", "Second.update" }, journal);
        Assert.Equal(typeof(Second).FullName, fsm.CurrentNode);
        Assert.Equal(typeof(First).FullName, fsm.PreviousNode);
        Assert.Equal("first", fsm.GetBlackboardValue("from"));
        // A name that was never added as a node throws instead of leaving the machine without a
        // state.
        Assert.Throws<InvalidOperationException>(() => fsm.ChangeState("Missing"));
    }
}
