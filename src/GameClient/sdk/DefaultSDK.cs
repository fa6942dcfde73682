using System.Collections;

namespace GameCommon;

/// <summary>
/// The implementation without a publisher SDK: every operation answers neutrally, so the game runs unchanged.
/// </summary>
public class DefaultSDK : SDKBase
{
    /// <inheritdoc/>
    /// <remarks>Waits one frame and ends; <see cref="SDKBase.IsInitSuccess"/> stays false.</remarks>
    protected override IEnumerator OnInit()
    {
        yield return null;
    }

    /// <inheritdoc/>
    /// <remarks>Waits one frame and ends; no account is logged in.</remarks>
    protected override IEnumerator OnLoginSDKEnumerator()
    {
        yield return null;
    }

    /// <inheritdoc/>
    /// <remarks>Calls the callback at once with the empty text.</remarks>
    protected override void OnExitSDK(Action<object?>? exitCallback) => exitCallback?.Invoke("");

    /// <inheritdoc/>
    /// <remarks>Calls the callback at once with (true, empty).</remarks>
    protected override void OnSwitchAccount(Action<bool, string>? callback) => callback?.Invoke(true, "");

    /// <inheritdoc/>
    /// <remarks>Does nothing; the callback is never called.</remarks>
    protected override void OnLoginSDK(Action<object?>? loginCallback)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Does nothing.</remarks>
    protected override void OnLogout()
    {
    }

    /// <inheritdoc/>
    /// <remarks>Does nothing.</remarks>
    protected override void OnQuitApp()
    {
    }

    /// <inheritdoc/>
    /// <remarks>Does nothing; the callback is never called.</remarks>
    public override void GetDataInfo(Action<object?>? callback)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Does nothing; the callback is never called.</remarks>
    public override void GetSDKBindInfo(Action<object?>? callback)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Does nothing; the callback is never called.</remarks>
    public override void ChangeLanguage(int language, Action<object?>? callback)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Always 0.</remarks>
    public override int GetLanguage() => 0;

    /// <inheritdoc/>
    /// <remarks>Does nothing.</remarks>
    public override void ReportGameEvent(string eventName, Dictionary<string, string> map)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Does nothing.</remarks>
    public override void ReportGameInfo(int eventType, object? roleInfo, string extend)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Always false.</remarks>
    public override bool GetBindAccountStatus() => false;

    /// <inheritdoc/>
    /// <remarks>Does nothing; no event is ever raised.</remarks>
    public override void SetEventCallBack(Action<int, object?>? callback)
    {
    }

    /// <inheritdoc/>
    /// <remarks>Always −1; the callback is never called.</remarks>
    public override int SdkPay(object? order, Action<object?>? callback) => -1;

    /// <inheritdoc/>
    /// <remarks>Always 0; the callback is never called.</remarks>
    public override int GetSdkPayInfo(List<string> productIds, Action<object?>? callback) => 0;

    /// <inheritdoc/>
    /// <remarks>Always 0; the callback is never called.</remarks>
    public override int LoadRewardedAd(object? info, Action<object?>? callback) => 0;

    /// <inheritdoc/>
    /// <remarks>Always 0; the callback is never called.</remarks>
    public override int ShowRewardedAd(object? info, Action<object?>? callback) => 0;

    /// <inheritdoc/>
    /// <remarks>Does nothing.</remarks>
    public override void Enable(bool enabled)
    {
    }
}
