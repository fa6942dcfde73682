using System.Collections;
using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>Asks the package's servers for its latest version.</summary>
public class FsmRequestPackageVersion : PatchState
{
    /// <summary>Starts the version request; a failure is reported and waits for the player's retry.</summary>
    public override void OnEnter()
    {
        SendStepText("UpdatePackageVersion_");
        StartRoutine(UpdatePackageVersion());
    }

    private IEnumerator UpdatePackageVersion()
    {
        var operation = Package.RequestPackageVersionAsync(true, 60);
        yield return operation;
        if (operation.Status == EOperationStatus.Succeed)
        {
            _machine.SetBlackboardValue("PackageVersion", operation.PackageVersion);
            _machine.ChangeState<FsmUpdatePackageManifest>();
        }
        else
        {
            GameLogger.Warning(operation.Error);
            // Recorded before the event, so that a retry sent from within a listener is accepted.
            Owner.OnStepFailed<FsmRequestPackageVersion>();
            PatchEventDefine.PackageVersionRequestFailed.SendEventMessage();
        }
    }
}
