using Engine.Assets;
using Engine.StateMachines;

namespace GameCommon;

/// <summary>Shared parts of the patch states: the machine, the blackboard values and the step text.</summary>
public abstract class PatchState : IStateNode
{
    protected StateMachine _machine = null!;

    public virtual void OnCreate(StateMachine machine) => _machine = machine;

    public virtual void OnEnter()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnExit()
    {
    }

    protected string PackageName => (string)_machine.GetBlackboardValue("PackageName")!;

    protected EResMode PlayMode => (EResMode)_machine.GetBlackboardValue("PlayMode")!;

    protected PatchOperation Owner => (PatchOperation)_machine.Owner;

    protected AssetPackage Package => AssetPackages.GetPackage(PackageName);

    /// <summary>Sends the step text configured under the prefix and the language code (null when absent).</summary>
    protected static void SendStepText(string prefix) => PatchEventDefine.PatchStepsChange.SendEventMessage(GameConfig.GetLangText(prefix));

    protected static void StartRoutine(System.Collections.IEnumerator routine) => GameManager.GetInstance().StartCoroutine(routine);
}
