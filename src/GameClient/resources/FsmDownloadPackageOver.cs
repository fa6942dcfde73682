namespace GameCommon;

/// <summary>The download has finished: go on to clear stale cache files.</summary>
public class FsmDownloadPackageOver : PatchState
{
    /// <summary>Goes on to <see cref="FsmClearCacheBundle"/>.</summary>
    public override void OnEnter() => _machine.ChangeState<FsmClearCacheBundle>();
}
