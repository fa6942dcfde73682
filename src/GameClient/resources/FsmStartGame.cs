using Engine.StateMachines;

namespace GameCommon;

/// <summary>The package is done: its patch operation finishes.</summary>
public class FsmStartGame : PatchState
{
    private PatchOperation _owner = null!;

    /// <inheritdoc/>
    public override void OnCreate(StateMachine machine)
    {
        base.OnCreate(machine);
        _owner = (PatchOperation)machine.Owner;
    }

    /// <summary>Finishes the package's patch operation.</summary>
    public override void OnEnter() => _owner.SetFinish();
}
