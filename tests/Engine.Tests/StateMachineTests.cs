/*
 * Runs a two-node state machine and checks the order of its hooks, its blackboard and its node
 * names. The machine's owner is a list of strings, which each node reaches through Machine.Owner
 * to record its hooks. First switches to Second from inside its own update, so two Update calls
 * cover the whole transition.
 */
using Engine.StateMachines;

namespace Engine.Tests;

public class StateMachineTests
{
    private sealed class Log : List<string> { }

    private abstract class Node : IStateNode
    {
        /// <summary>
        /// Set by OnCreate, which AddNode triggers; Journal depends on it, so OnCreate must assign
        /// it before logging.
        /// </summary>
        protected StateMachine Machine = null!;
        private Log Journal => (Log)Machine.Owner;
        public void OnCreate(StateMachine machine) { Machine = machine; Journal.Add(GetType().Name + ".create"); }
        public void OnEnter() => Journal.Add(GetType().Name + ".enter");
        public virtual void OnUpdate() => Journal.Add(GetType().Name + ".update");
        public void OnExit() => Journal.Add(GetType().Name + ".exit");
    }

    private sealed class First : Node
    {
        public override void OnUpdate()
        {
            // Logged before the switch, because ChangeState adds the exit and enter entries.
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
        fsm.Update();
        fsm.Update();

        Assert.Equal(new[] { "First.create", "Second.create", "First.enter", "First.update", "First.exit", "Second.enter", "Second.update" }, journal);
        Assert.Equal(typeof(Second).FullName, fsm.CurrentNode);
        Assert.Equal(typeof(First).FullName, fsm.PreviousNode);
        Assert.Equal("first", fsm.GetBlackboardValue("from"));
        Assert.Throws<InvalidOperationException>(() => fsm.ChangeState("Missing"));
    }
}
