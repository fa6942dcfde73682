/*
 * Stands in where no publisher SDK is used, overriding the SDKBase hooks with fixed answers and no
 * state. Exit and account switch answer their callbacks synchronously, inside the call; the other
 * members that take a callback ignore it and never invoke it. The two coroutines wait one step and
 * finish.
 */
using System.Collections;

namespace GameCommon;

/// <summary>The implementation without a publisher SDK: every operation answers neutrally, so the game runs unchanged.</summary>
public class DefaultSDK : SDKBase
{
    protected override IEnumerator OnInit()
    {
        yield return null;
    }

    /// <summary>
    /// Ends without setting any login data, so completion means only that the step is over.
    /// </summary>
    protected override IEnumerator OnLoginSDKEnumerator()
    {
        yield return null;
    }

    protected override void OnExitSDK(Action<object?>? exitCallback) => exitCallback?.Invoke("");

    /// <summary>
    /// Reports success with an empty message, though no account changes.
    /// </summary>
    protected override void OnSwitchAccount(Action<bool, string>? callback) => callback?.Invoke(true, "");

    protected override void OnLoginSDK(Action<object?>? loginCallback)
    {
    }

    protected override void OnLogout()
    {
    }

    protected override void OnQuitApp()
    {
    }

    public override void GetDataInfo(Action<object?>? callback)
    {
    }

    public override void GetSDKBindInfo(Action<object?>? callback)
    {
    }

    public override void ChangeLanguage(int language, Action<object?>? callback)
    {
    }

    public override int GetLanguage() => 0;

    public override void ReportGameEvent(string eventName, Dictionary<string, string> map)
    {
    }

    public override void ReportGameInfo(int eventType, object? roleInfo, string extend)
    {
    }

    public override bool GetBindAccountStatus() => false;

    public override void SetEventCallBack(Action<int, object?>? callback)
    {
    }

    /// <summary>
    /// Returns -1, unlike the other integer members here, which return 0.
    /// </summary>
    public override int SdkPay(object? order, Action<object?>? callback) => -1;

    public override int GetSdkPayInfo(List<string> productIds, Action<object?>? callback) => 0;

    public override int LoadRewardedAd(object? info, Action<object?>? callback) => 0;

    public override int ShowRewardedAd(object? info, Action<object?>? callback) => 0;

    public override void Enable(bool enabled)
    {
    }
}
