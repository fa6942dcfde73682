namespace Engine.StateMachines;

/// <summary>A node of a <see cref="StateMachine"/>, keyed by its type.</summary>
public interface IStateNode
{
    void OnCreate(StateMachine machine);
    void OnEnter();
    void OnUpdate();
    void OnExit();
}
