using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Platform;
using OrbelSDK;

namespace com.tech.sdk;

// Results: each hook builds the record, empties its slot and calls what was there, so a late or repeated answer
// finds the slot empty and calls nothing.
public partial class SDKManager
{
    private const string NoData = "{}";

    public override void OnInitSuccess(InitData initData)
    {
        Entry(nameof(OnInitSuccess));
        SDKInitRet = initData;
        Complete(ref _onInitCallback, new SDKRetInfo(0, "初始化成功", initData.toJson()));
        Impl.IsSwitchAccountSupported();
        Impl.IsUserCenterSupported();
    }

    public override void OnInitFailed(ErrorInfo error)
    {
        Entry(nameof(OnInitFailed));
        // The init request stays pending after a failure: start-up waits for the initialisation, and a success the
        // SDK reports later must still reach it. Only a success empties the slot.
        _onInitCallback?.Invoke(Failure(SDKError.INIT_SDK_FAIL, error));
    }

    public override void OnLoginSuccess(UserData userData)
    {
        Entry(nameof(OnLoginSuccess));
        ResetRecordTime();
        SDKLoginRet = userData;
        Complete(ref _onLoginCallback, new SDKRetInfo(0, "登录成功", userData.toJson()));
    }

    public override void OnLoginFailed(ErrorInfo error)
    {
        Entry(nameof(OnLoginFailed));
        ResetRecordTime();
        Complete(ref _onLoginCallback, Failure(SDKError.LOGIN_FAIL, error));
    }

    public override void OnLoginCanceled()
    {
        Entry(nameof(OnLoginCanceled));
        ResetRecordTime();
        Complete(ref _onLoginCallback, new SDKRetInfo((int)SDKError.LOGIN_CANCEL, "登录取消", NoData));
    }

    public override void OnLogout()
    {
        Entry(nameof(OnLogout));
        ResetRecordTime();
        var ret = new SDKRetInfo(0, "登出成功", NoData);
        Complete(ref _onLogoutCallback, ret);
        QueueGlobal(SDKEvent.LOGOUT_ACCOUNT, ret);
    }

    public override void OnSwitchAccountSuccess(UserData userData)
    {
        Entry(nameof(OnSwitchAccountSuccess));
        ResetRecordTime();
        var ret = new SDKRetInfo(0, "切换账号成功", userData.toJson());
        Complete(ref _onLoginCallback, ret);
        // The switch request's own callback completes with the same record.
        Complete(ref _onSwitchCallback, ret);
        QueueGlobal(SDKEvent.SWITCH_ACCOUNT, ret);
    }

    public override void OnPaymentCompleted(PaymentInfo? paymentInfo)
    {
        Entry(nameof(OnPaymentCompleted));
        ResetRecordTime();
        Complete(ref _onPayCallback, new SDKRetInfo(0, "支付成功", NoData));
    }

    public override void OnPaymentCanceled()
    {
        Entry(nameof(OnPaymentCanceled));
        ResetRecordTime();
        Complete(ref _onPayCallback, new SDKRetInfo((int)SDKError.PAY_CANCELED, "支付取消", NoData));
    }

    public override void OnPaymentFailed(ErrorInfo error)
    {
        Entry(nameof(OnPaymentFailed));
        ResetRecordTime();
        Complete(ref _onPayCallback, Failure(SDKError.PAY_FAILED, error));
    }

    public override void OnShowExitDialog()
    {
        Entry(nameof(OnShowExitDialog));
        ResetRecordTime();
        var ret = new SDKRetInfo((int)SDKError.EXIT_CUSTOM, "弹出退出游戏框", NoData);
        Complete(ref _onExitCallback, ret);
        QueueGlobal(SDKEvent.EXIT_CUSTOM, ret);
    }

    public override void OnExitGame()
    {
        Entry(nameof(OnExitGame));
        Complete(ref _onExitCallback, new SDKRetInfo(0, "退出游戏", NoData));
        Impl.ReleaseSDK();
        Application.Quit();
    }

    public override void OnGetDataInfoSuccess(DataInfo dataInfo)
    {
        Entry(nameof(OnGetDataInfoSuccess));
        Complete(ref _onGetDataInfoCallback, new SDKRetInfo(0, "获取数据成功", dataInfo.toJson()));
    }

    public override void OnIsUserCenterSupportedSuccess(bool value)
    {
        Entry(nameof(OnIsUserCenterSupportedSuccess));
        isSupportUserCenter = value;
    }

    public override void OnIsUserCenterSupportedFail(ErrorInfo error)
    {
        Entry(nameof(OnIsUserCenterSupportedFail));
        isSupportUserCenter = false;
    }

    public override void OnIsSwitchAccountSupportedSuccess(bool value)
    {
        Entry(nameof(OnIsSwitchAccountSupportedSuccess));
        isSupportSwitchAccount = value;
    }

    public override void OnIsSwitchAccountSupportedFail(ErrorInfo error)
    {
        Entry(nameof(OnIsSwitchAccountSupportedFail));
        isSupportSwitchAccount = false;
    }

    public override void OnRewardedAdLoaded()
    {
        Entry(nameof(OnRewardedAdLoaded));
        Complete(ref _onLoadRewardVideoCallback, new SDKRetInfo(0, "视频加载成功", NoData));
    }

    public override void OnRewardedAdLoadFailed(ErrorInfo error)
    {
        Entry(nameof(OnRewardedAdLoadFailed));
        var ret = Failure(SDKError.REWARD_VIDEO_LOAD_FAIL, error);
        Complete(ref _onLoadRewardVideoCallback, ret);
        Complete(ref _onShowRewardVideoCallback, ret);
    }

    public override void OnRewardedAdPlayFinished(RewardVideoData data)
    {
        Entry(nameof(OnRewardedAdPlayFinished));
        Complete(ref _onShowRewardVideoCallback, new SDKRetInfo(0, "视频播放完成", data.toJson()));
    }

    public override void OnRewardedAdPlayFailed(ErrorInfo error)
    {
        Entry(nameof(OnRewardedAdPlayFailed));
        Complete(ref _onShowRewardVideoCallback, Failure(SDKError.REWARD_VIDEO_PLAY_FAIL, error));
    }

    public override void OnRewardedAdSkipped()
    {
        Entry(nameof(OnRewardedAdSkipped));
        Complete(ref _onShowRewardVideoCallback, new SDKRetInfo((int)SDKError.REWARD_VIDEO_PLAY_SKIP, "用户跳过视频播放", NoData));
    }

    public override void OnChangeLanguageSuccess()
    {
        Entry(nameof(OnChangeLanguageSuccess));
        Complete(ref _onLanguageCallback, new SDKRetInfo(0, "切换语言成功", NoData));
    }

    public override void OnChangeLanguageFailed(ErrorInfo error)
    {
        Entry(nameof(OnChangeLanguageFailed));
        Complete(ref _onLanguageCallback, Failure(SDKError.CHANGELANGUAGE_FAIL, error));
    }

    public override void OnBindAccountSuccess(BindAccountResult result)
    {
        Entry(nameof(OnBindAccountSuccess));
        ResetRecordTime();
        var data = JsonText.Write(new JsonObject { ["platformType"] = (int)result.platformType, ["bindStatus"] = result.isSuccess });
        Complete(ref _onBindAccountBack, new SDKRetInfo(0, "绑定成功", data));
    }

    public override void OnBindAccountFailed(ErrorInfo error)
    {
        Entry(nameof(OnBindAccountFailed));
        ResetRecordTime();
        Complete(ref _onBindAccountBack, Failure(SDKError.BIND_FAIL, error));
    }

    public override void OnGetBindInfoSuccess(UserBindInfo bindInfo)
    {
        Entry(nameof(OnGetBindInfoSuccess));
        ResetRecordTime();
        Complete(ref _onGetBindInfoCallback, new SDKRetInfo(0, "获取绑定信息成功", SDKUtil.BindInfoToJson(bindInfo)));
    }

    public override void OnGetBindInfoFailed(ErrorInfo error)
    {
        Entry(nameof(OnGetBindInfoFailed));
        ResetRecordTime();
        Complete(ref _onGetBindInfoCallback, Failure(SDKError.GET_BIND_INFO_FAIL, error));
    }

    /// <summary>An empty product list means nothing was found (101); a failed query is 102.</summary>
    public override void OnQuerySuccess(List<ProductInfo> products)
    {
        Entry(nameof(OnQuerySuccess));
        var ret = products.Count == 0
            ? new SDKRetInfo((int)SDKError.PRODUCT_NOT_QUERY, "没有查到商品", NoData)
            : new SDKRetInfo(0, "获取商品信息成功", SDKUtil.ProductsToJson(products));
        Complete(ref _onGetPayCallback, ret);
    }

    public override void OnQueryFailed(ErrorInfo error)
    {
        Entry(nameof(OnQueryFailed));
        Complete(ref _onGetPayCallback, Failure(SDKError.PRODUCT_QUERY_ERROR, error));
    }

    public override void OnSurveyLoadSuccess(SurveyData data)
    {
        Entry(nameof(OnSurveyLoadSuccess));
        ResetRecordTime();
        Complete(ref _onLoadSurveyCallback, new SDKRetInfo(0, "问卷加载成功", SDKUtil.SurveyToJson(data)));
    }

    public override void OnSurveyLoadFailed(ErrorInfo error)
    {
        Entry(nameof(OnSurveyLoadFailed));
        ResetRecordTime();
        Complete(ref _onLoadSurveyCallback, Failure(SDKError.GET_SURVEY_FAIL, error));
    }

    /// <summary>The SDK's own code and text: "code:message".</summary>
    private static SDKRetInfo Failure(SDKError code, ErrorInfo error) =>
        new((int)code, error.errorCode.ToString(CultureInfo.InvariantCulture) + ":" + error.errorMsg, NoData);
}
