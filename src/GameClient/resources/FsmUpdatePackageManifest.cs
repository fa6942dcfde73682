using System.Collections;
using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>Brings the package's manifest to the version on the blackboard.</summary>
public class FsmUpdatePackageManifest : PatchState
{
    /// <summary>Starts the manifest update; a failure is reported and waits for the player's retry.</summary>
    public override void OnEnter()
    {
        SendStepText("UpdatePackageManifest_");
        StartRoutine(UpdateManifest());
    }

    private IEnumerator UpdateManifest()
    {
        // A missing value, or one that is not a string, becomes empty text.
        var version = _machine.GetBlackboardValue("PackageVersion") as string ?? "";
        var operation = Package.UpdatePackageManifestAsync(version, 60);
        yield return operation;
        if (operation.Status == EOperationStatus.Succeed)
        {
            _machine.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            GameLogger.Warning(operation.Error);
            Owner.OnStepFailed<FsmUpdatePackageManifest>();
            PatchEventDefine.PackageManifestUpdateFailed.SendEventMessage();
        }
    }
}
