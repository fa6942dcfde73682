using Engine.Assets;
using Engine.StateMachines;

namespace GameCommon;

/// <summary>Shared parts of the patch states: the machine, the blackboard values and the step text.</summary>
public abstract class PatchState : IStateNode
{
    /// <summary>The machine the state belongs to.</summary>
    protected StateMachine _machine = null!;

    /// <inheritdoc/>
    public virtual void OnCreate(StateMachine machine) => _machine = machine;

    /// <inheritdoc/>
    public virtual void OnEnter()
    {
    }

    /// <inheritdoc/>
    public virtual void OnUpdate()
    {
    }

    /// <inheritdoc/>
    public virtual void OnExit()
    {
    }

    /// <summary>The package being patched, from the blackboard.</summary>
    protected string PackageName => (string)_machine.GetBlackboardValue("PackageName")!;

    /// <summary>The resource mode, from the blackboard.</summary>
    protected EResMode PlayMode => (EResMode)_machine.GetBlackboardValue("PlayMode")!;

    /// <summary>The package's patch operation.</summary>
    protected PatchOperation Owner => (PatchOperation)_machine.Owner;

    /// <summary>The package being patched.</summary>
    protected AssetPackage Package => AssetPackages.GetPackage(PackageName);

    /// <summary>Sends the step text configured under the prefix and the language code (null when absent).</summary>
    protected static void SendStepText(string prefix) => PatchEventDefine.PatchStepsChange.SendEventMessage(GameConfig.GetLangText(prefix));

    /// <summary>Runs <paramref name="routine"/> on the boot component.</summary>
    protected static void StartRoutine(System.Collections.IEnumerator routine) => GameManager.GetInstance().StartCoroutine(routine);
}
