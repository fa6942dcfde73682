namespace GameCommon;

/// <summary>The download has finished: go on to clear stale cache files.</summary>
public class FsmDownloadPackageOver : PatchState
{
    public override void OnEnter() => _machine.ChangeState<FsmClearCacheBundle>();
}
