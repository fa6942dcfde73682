namespace GameCommon;

/// <summary>Deletes cached bundle files the current manifest no longer uses, then finishes the package.</summary>
public class FsmClearCacheBundle : PatchState
{
    /// <summary>
    /// Starts clearing the unused cache files; the package finishes when it ends, whatever the outcome.
    /// </summary>
    public override void OnEnter()
    {
        SendStepText("ClearPackageCache_");
        var operation = Package.ClearUnusedCacheFilesAsync();
        operation.Completed += _ => _machine.ChangeState<FsmStartGame>();
    }
}
