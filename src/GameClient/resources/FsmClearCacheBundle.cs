namespace GameCommon;

/// <summary>Deletes cached bundle files the current manifest no longer uses, then finishes the package.</summary>
public class FsmClearCacheBundle : PatchState
{
    public override void OnEnter()
    {
        SendStepText("ClearPackageCache_");
        var operation = Package.ClearUnusedCacheFilesAsync();
        operation.Completed += _ => _machine.ChangeState<FsmStartGame>();
    }
}
