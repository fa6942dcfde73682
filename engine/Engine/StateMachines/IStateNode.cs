namespace Engine.StateMachines;

/// <summary>A node of a <see cref="StateMachine"/>, keyed by its type.</summary>
public interface IStateNode
{
    /// <summary>
    /// Called once when the node is added to <paramref name="machine"/>; keep the machine to change state later.
    /// </summary>
    void OnCreate(StateMachine machine);
    /// <summary>Called when the node becomes the current one.</summary>
    void OnEnter();
    /// <summary>Called on each <see cref="StateMachine.Update"/> while the node is current.</summary>
    void OnUpdate();
    /// <summary>Called when another node takes over.</summary>
    void OnExit();
}
