/*
 * Passes the facade's requests other than login to the session manager and hands its results to
 * the caller's callbacks. Untyped order, video and role records go through Record first, so a
 * wrong type throws before any request is sent. Exit, payment and product queries give the
 * callback the result whatever its code, while the video, binding and language requests call it
 * only on code 0. None of these handlers changes the account properties.
 */
using System.Globalization;
using com.tech.sdk;
using Session = com.tech.sdk.SDKManager;

namespace GameCommon;

// Exit, payment, products, binding, language, reports and rewarded video.
public partial class OrbelAndroidSDK
{
    /// <inheritdoc/>
    protected override void OnExitSDK(Action<object?>? exitCallback) => Session.ExitSDK(ret =>
    {
        SDKLogger.LogInfo("----------SDK退出");
        exitCallback?.Invoke(ret);
    });

    /// <inheritdoc/>
    public override int SdkPay(object? order, Action<object?>? callback)
    {
        // Two codes are in play: the returned one answers the request itself, and ret.code in the
        // handler carries the payment's outcome. A caller has to look at both.
        var code = Session.SdkPay(Record<SDKOrderInfo>(order, nameof(SdkPay)), ret =>
        {
            // The switch only chooses a log line; a code without a case goes unlogged but still
            // reaches the callback with the full record.
            switch (ret.code)
            {
                case 0: SDKLogger.LogInfo("----------支付完成!"); break;
                case (int)SDKError.PAY_CANCELED: SDKLogger.LogInfo("----------支付取消!"); break;
                case (int)SDKError.PAY_FAILED: SDKLogger.LogInfo("----------支付异常!"); break;
            }
            callback?.Invoke(ret);
        });
        // NOT_LOGIN is looked for in the returned code, not in the handler's result.
        if (code == (int)SDKError.NOT_LOGIN) SDKLogger.LogInfo("----------未登录无法调起支付!");
        return code;
    }

    /// <inheritdoc/>
    public override int GetSdkPayInfo(List<string> productIds, Action<object?>? callback) => Session.GetSdkPayInfo(productIds, ret =>
    {
        switch (ret.code)
        {
            case 0: SDKLogger.LogInfo("----------成功获取到商品信息"); break;
            case (int)SDKError.PRODUCT_NOT_QUERY: SDKLogger.LogInfo("----------没有查到商品"); break;
            case (int)SDKError.PRODUCT_QUERY_ERROR: SDKLogger.LogInfo("----------查询商品信息失败,错误信息为：" + ret.msg); break;
        }
        // Called for each result, so the caller must check the record's code before using its
        // products.
        callback?.Invoke(ret);
    });

    /// <inheritdoc/>
    public override int LoadRewardedAd(object? info, Action<object?>? callback) =>
        Session.LoadRewardedAd(Record<SDKRewardVideoInfo>(info, nameof(LoadRewardedAd)), ret =>
        {
            // A failure ends here with a log line, so a call of the callback in itself means that
            // the video was loaded.
            if (ret.code != 0)
            {
                SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------预加载奖励视频失败:code:{0} msg:{1}", ret.code, ret.msg));
                return;
            }
            SDKLogger.LogInfo("----------预加载奖励视频成功");
            callback?.Invoke(ret);
        });

    /// <inheritdoc/>
    public override int ShowRewardedAd(object? info, Action<object?>? callback) =>
        Session.ShowRewardedAd(Record<SDKRewardVideoInfo>(info, nameof(ShowRewardedAd)), ret =>
        {
            // As with loading, the callback is reached only on code 0; a caller that waits for it
            // needs its own way to notice a failure.
            if (ret.code != 0)
            {
                SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------播放奖励视频失败:code:{0} msg:{1}", ret.code, ret.msg));
                return;
            }
            SDKLogger.LogInfo("----------播放奖励视频成功");
            callback?.Invoke(ret);
        });

    /// <inheritdoc/>
    public override void GetSDKBindInfo(Action<object?>? callback) => Session.GetSDKBindInfo(ret =>
    {
        if (ret.code != 0)
        {
            SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------绑定失败 code:{0} msg:{1}", ret.code, ret.msg));
            return;
        }
        SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------绑定结果：code:{0}", 0));
        // The callback gets the boxed integer 0 instead of the result record, so a cast to
        // SDKRetInfo would throw.
        callback?.Invoke(0);
    });

    /// <inheritdoc/>
    public override void ChangeLanguage(int language, Action<object?>? callback) => Session.ChangeLanguage((GameSDKLanguage)language, ret =>
    {
        // The cast to GameSDKLanguage above checks no range: a number the enum doesn't define is
        // passed on as it is, and a refusal shows up only as a non-zero code here.
        if (ret.code != 0)
        {
            SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------SDK语言切换失败 code:{0} msg:{1}", ret.code, ret.msg));
            return;
        }
        SDKLogger.LogInfo("----------SDK语言切换成功,可打开用户中心查看,建议重启应用,否则可能出现语言切换不彻底的问题");
        callback?.Invoke(0);
    });

    /// <inheritdoc/>
    public override int GetLanguage()
    {
        var lang = Session.GetLanguage();
        SDKLogger.LogInfo("----------当前SDK语言：" + lang);
        // The enum's number, in the same numbering that ChangeLanguage takes, so the result can be
        // passed back to it.
        return (int)lang;
    }

    /// <inheritdoc/>
    public override void ReportGameEvent(string eventName, Dictionary<string, string> map) => Session.ReportGameEvent(eventName, map);

    /// <inheritdoc/>
    public override void ReportGameInfo(int eventType, object? roleInfo, string extend) =>
        Session.ReportGameInfo(eventType, Record<SDKRoleInfo>(roleInfo, nameof(ReportGameInfo)), extend);

    /// <inheritdoc/>
    public override bool GetBindAccountStatus()
    {
        var status = Session.GetBindAccountStatus();
        if (GameCommon.SDKManager.IsDebug) SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------当前用户三方绑定状态：{0}", status));
        return status;
    }

    /// <inheritdoc/>
    public override void Enable(bool enabled) => SDKLogger.Enable(enabled);

    /// <summary>
    /// The record as the session manager's request type; null passes on as null, any other type is refused.
    /// </summary>
    private static T? Record<T>(object? record, string operation) where T : class => record switch
    {
        // Null needs its own arm: it doesn't match the type pattern and would reach the last arm,
        // where record.GetType() would fail. A string given to SdkPay does reach that arm, and the
        // message names the operation, the needed type and System.String.
        null => null,
        T typed => typed,
        _ => throw new InvalidCastException(operation + " needs a " + typeof(T).FullName + ", not " + record.GetType().FullName),
    };
}
