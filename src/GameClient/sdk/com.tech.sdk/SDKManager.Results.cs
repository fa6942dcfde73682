using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Platform;
using OrbelSDK;

namespace com.tech.sdk;

// Results: each hook builds the record, empties its slot and calls what was there, so a late or repeated answer
// finds the slot empty and calls nothing.
public partial class SDKManager
{
    /// <summary>
    /// Data text for results that carry no payload. It is an empty JSON object and not null, so a
    /// receiver can parse the data in either case.
    /// </summary>
    private const string NoData = "{}";

    /// <inheritdoc/>
    /// <remarks>
    /// Keeps the data in <see cref="SDKInitRet"/>, completes the init callback with (0, "初始化成功", the data as JSON),
    /// then asks whether the SDK supports an account switch and a user centre.
    /// </remarks>
    public override void OnInitSuccess(InitData initData)
    {
        Entry(nameof(OnInitSuccess));
        SDKInitRet = initData;
        Complete(ref _onInitCallback, new SDKRetInfo(0, "初始化成功", initData.toJson()));
        Impl.IsSwitchAccountSupported();
        Impl.IsUserCenterSupported();
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Calls the init callback with (11, "code:message", "{}") and keeps it pending, so that a later success still
    /// reaches it.
    /// </remarks>
    public override void OnInitFailed(ErrorInfo error)
    {
        Entry(nameof(OnInitFailed));
        // The init request stays pending after a failure: start-up waits for the initialisation, and a success the
        // SDK reports later must still reach it. Only a success empties the slot.
        _onInitCallback?.Invoke(Failure(SDKError.INIT_SDK_FAIL, error));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window, keeps the data in <see cref="SDKLoginRet"/> and completes the login callback with (0,
    /// "登录成功", the account as JSON).
    /// </remarks>
    public override void OnLoginSuccess(UserData userData)
    {
        Entry(nameof(OnLoginSuccess));
        ResetRecordTime();
        SDKLoginRet = userData;
        Complete(ref _onLoginCallback, new SDKRetInfo(0, "登录成功", userData.toJson()));
    }

    /// <inheritdoc/>
    /// <remarks>Closes the busy window and completes the login callback with (22, "code:message", "{}").</remarks>
    public override void OnLoginFailed(ErrorInfo error)
    {
        Entry(nameof(OnLoginFailed));
        ResetRecordTime();
        Complete(ref _onLoginCallback, Failure(SDKError.LOGIN_FAIL, error));
    }

    /// <inheritdoc/>
    /// <remarks>Closes the busy window and completes the login callback with (21, "登录取消", "{}").</remarks>
    public override void OnLoginCanceled()
    {
        Entry(nameof(OnLoginCanceled));
        ResetRecordTime();
        Complete(ref _onLoginCallback, new SDKRetInfo((int)SDKError.LOGIN_CANCEL, "登录取消", NoData));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window, completes the logout callback with (0, "登出成功", "{}") and raises
    /// <see cref="SDKEvent.LOGOUT_ACCOUNT"/> with the same record on the next frame.
    /// </remarks>
    public override void OnLogout()
    {
        Entry(nameof(OnLogout));
        ResetRecordTime();
        var ret = new SDKRetInfo(0, "登出成功", NoData);
        Complete(ref _onLogoutCallback, ret);
        QueueGlobal(SDKEvent.LOGOUT_ACCOUNT, ret);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window, completes the login and account-switch callbacks with (0, "切换账号成功", the new account as
    /// JSON) and raises <see cref="SDKEvent.SWITCH_ACCOUNT"/> with the same record on the next frame.
    /// </remarks>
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

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window and completes the payment callback with (0, "支付成功", "{}"); the payment's details are not
    /// passed on.
    /// </remarks>
    public override void OnPaymentCompleted(PaymentInfo? paymentInfo)
    {
        Entry(nameof(OnPaymentCompleted));
        ResetRecordTime();
        Complete(ref _onPayCallback, new SDKRetInfo(0, "支付成功", NoData));
    }

    /// <inheritdoc/>
    /// <remarks>Closes the busy window and completes the payment callback with (91, "支付取消", "{}").</remarks>
    public override void OnPaymentCanceled()
    {
        Entry(nameof(OnPaymentCanceled));
        ResetRecordTime();
        Complete(ref _onPayCallback, new SDKRetInfo((int)SDKError.PAY_CANCELED, "支付取消", NoData));
    }

    /// <inheritdoc/>
    /// <remarks>Closes the busy window and completes the payment callback with (92, "code:message", "{}").</remarks>
    public override void OnPaymentFailed(ErrorInfo error)
    {
        Entry(nameof(OnPaymentFailed));
        ResetRecordTime();
        Complete(ref _onPayCallback, Failure(SDKError.PAY_FAILED, error));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window, completes the exit callback with (121, "弹出退出游戏框", "{}") and raises
    /// <see cref="SDKEvent.EXIT_CUSTOM"/> with the same record on the next frame.
    /// </remarks>
    public override void OnShowExitDialog()
    {
        Entry(nameof(OnShowExitDialog));
        ResetRecordTime();
        var ret = new SDKRetInfo((int)SDKError.EXIT_CUSTOM, "弹出退出游戏框", NoData);
        Complete(ref _onExitCallback, ret);
        QueueGlobal(SDKEvent.EXIT_CUSTOM, ret);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Completes the exit callback with (0, "退出游戏", "{}"), releases the SDK and quits the application.
    /// </remarks>
    public override void OnExitGame()
    {
        Entry(nameof(OnExitGame));
        Complete(ref _onExitCallback, new SDKRetInfo(0, "退出游戏", NoData));
        Impl.ReleaseSDK();
        Application.Quit();
    }

    /// <inheritdoc/>
    /// <remarks>Completes the application-information callback with (0, "获取数据成功", the information as JSON).</remarks>
    public override void OnGetDataInfoSuccess(DataInfo dataInfo)
    {
        Entry(nameof(OnGetDataInfoSuccess));
        Complete(ref _onGetDataInfoCallback, new SDKRetInfo(0, "获取数据成功", dataInfo.toJson()));
    }

    /// <inheritdoc/>
    /// <remarks>Sets <see cref="isSupportUserCenter"/>.</remarks>
    public override void OnIsUserCenterSupportedSuccess(bool value)
    {
        Entry(nameof(OnIsUserCenterSupportedSuccess));
        isSupportUserCenter = value;
    }

    /// <inheritdoc/>
    /// <remarks>Sets <see cref="isSupportUserCenter"/> to false.</remarks>
    public override void OnIsUserCenterSupportedFail(ErrorInfo error)
    {
        Entry(nameof(OnIsUserCenterSupportedFail));
        // Failing to find out counts as unsupported, so SdkUserCenter then refuses with
        // USER_CENTER_NOT_SUPPORT.
        isSupportUserCenter = false;
    }

    /// <inheritdoc/>
    /// <remarks>Sets <see cref="isSupportSwitchAccount"/>.</remarks>
    public override void OnIsSwitchAccountSupportedSuccess(bool value)
    {
        Entry(nameof(OnIsSwitchAccountSupportedSuccess));
        isSupportSwitchAccount = value;
    }

    /// <inheritdoc/>
    /// <remarks>Sets <see cref="isSupportSwitchAccount"/> to false.</remarks>
    public override void OnIsSwitchAccountSupportedFail(ErrorInfo error)
    {
        Entry(nameof(OnIsSwitchAccountSupportedFail));
        // As with the user center, a failed question switches the feature off, and SwitchAccount
        // answers SWITCH_ACCOUNT_NOT_SUPPORT.
        isSupportSwitchAccount = false;
    }

    /// <inheritdoc/>
    /// <remarks>Completes the video-load callback with (0, "视频加载成功", "{}").</remarks>
    public override void OnRewardedAdLoaded()
    {
        Entry(nameof(OnRewardedAdLoaded));
        Complete(ref _onLoadRewardVideoCallback, new SDKRetInfo(0, "视频加载成功", NoData));
    }

    /// <inheritdoc/>
    /// <remarks>Completes both the video-load and the video-show callbacks with (111, "code:message", "{}").</remarks>
    public override void OnRewardedAdLoadFailed(ErrorInfo error)
    {
        Entry(nameof(OnRewardedAdLoadFailed));
        var ret = Failure(SDKError.REWARD_VIDEO_LOAD_FAIL, error);
        Complete(ref _onLoadRewardVideoCallback, ret);
        Complete(ref _onShowRewardVideoCallback, ret);
    }

    /// <inheritdoc/>
    /// <remarks>Completes the video-show callback with (0, "视频播放完成", the video as JSON).</remarks>
    public override void OnRewardedAdPlayFinished(RewardVideoData data)
    {
        Entry(nameof(OnRewardedAdPlayFinished));
        Complete(ref _onShowRewardVideoCallback, new SDKRetInfo(0, "视频播放完成", data.toJson()));
    }

    /// <inheritdoc/>
    /// <remarks>Completes the video-show callback with (112, "code:message", "{}").</remarks>
    public override void OnRewardedAdPlayFailed(ErrorInfo error)
    {
        Entry(nameof(OnRewardedAdPlayFailed));
        Complete(ref _onShowRewardVideoCallback, Failure(SDKError.REWARD_VIDEO_PLAY_FAIL, error));
    }

    /// <inheritdoc/>
    /// <remarks>Completes the video-show callback with (113, "用户跳过视频播放", "{}").</remarks>
    public override void OnRewardedAdSkipped()
    {
        Entry(nameof(OnRewardedAdSkipped));
        Complete(ref _onShowRewardVideoCallback, new SDKRetInfo((int)SDKError.REWARD_VIDEO_PLAY_SKIP, "用户跳过视频播放", NoData));
    }

    /// <inheritdoc/>
    /// <remarks>Completes the language callback with (0, "切换语言成功", "{}").</remarks>
    public override void OnChangeLanguageSuccess()
    {
        Entry(nameof(OnChangeLanguageSuccess));
        Complete(ref _onLanguageCallback, new SDKRetInfo(0, "切换语言成功", NoData));
    }

    /// <inheritdoc/>
    /// <remarks>Completes the language callback with (81, "code:message", "{}").</remarks>
    public override void OnChangeLanguageFailed(ErrorInfo error)
    {
        Entry(nameof(OnChangeLanguageFailed));
        Complete(ref _onLanguageCallback, Failure(SDKError.CHANGELANGUAGE_FAIL, error));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window and completes the binding callback with (0, "绑定成功", {"platformType":…,"bindStatus":…}).
    /// </remarks>
    public override void OnBindAccountSuccess(BindAccountResult result)
    {
        Entry(nameof(OnBindAccountSuccess));
        ResetRecordTime();
        var data = JsonText.Write(new JsonObject { ["platformType"] = (int)result.platformType, ["bindStatus"] = result.isSuccess });
        Complete(ref _onBindAccountBack, new SDKRetInfo(0, "绑定成功", data));
    }

    /// <inheritdoc/>
    /// <remarks>Closes the busy window and completes the binding callback with (61, "code:message", "{}").</remarks>
    public override void OnBindAccountFailed(ErrorInfo error)
    {
        Entry(nameof(OnBindAccountFailed));
        ResetRecordTime();
        Complete(ref _onBindAccountBack, Failure(SDKError.BIND_FAIL, error));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window and completes the bind-information callback with (0, "获取绑定信息成功", the bindings as JSON).
    /// </remarks>
    public override void OnGetBindInfoSuccess(UserBindInfo bindInfo)
    {
        Entry(nameof(OnGetBindInfoSuccess));
        ResetRecordTime();
        Complete(ref _onGetBindInfoCallback, new SDKRetInfo(0, "获取绑定信息成功", SDKUtil.BindInfoToJson(bindInfo)));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window and completes the bind-information callback with (51, "code:message", "{}").
    /// </remarks>
    public override void OnGetBindInfoFailed(ErrorInfo error)
    {
        Entry(nameof(OnGetBindInfoFailed));
        ResetRecordTime();
        Complete(ref _onGetBindInfoCallback, Failure(SDKError.GET_BIND_INFO_FAIL, error));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Completes the product-query callback with (0, "获取商品信息成功", the products as JSON), or with (101, "没有查到商品", "{}")
    /// when the list is empty.
    /// </remarks>
    public override void OnQuerySuccess(List<ProductInfo> products)
    {
        Entry(nameof(OnQuerySuccess));
        var ret = products.Count == 0
            ? new SDKRetInfo((int)SDKError.PRODUCT_NOT_QUERY, "没有查到商品", NoData)
            : new SDKRetInfo(0, "获取商品信息成功", SDKUtil.ProductsToJson(products));
        Complete(ref _onGetPayCallback, ret);
    }

    /// <inheritdoc/>
    /// <remarks>Completes the product-query callback with (102, "code:message", "{}").</remarks>
    public override void OnQueryFailed(ErrorInfo error)
    {
        Entry(nameof(OnQueryFailed));
        Complete(ref _onGetPayCallback, Failure(SDKError.PRODUCT_QUERY_ERROR, error));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Closes the busy window and completes the survey callback with (0, "问卷加载成功", the survey as JSON).
    /// </remarks>
    public override void OnSurveyLoadSuccess(SurveyData data)
    {
        Entry(nameof(OnSurveyLoadSuccess));
        ResetRecordTime();
        Complete(ref _onLoadSurveyCallback, new SDKRetInfo(0, "问卷加载成功", SDKUtil.SurveyToJson(data)));
    }

    /// <inheritdoc/>
    /// <remarks>Closes the busy window and completes the survey callback with (71, "code:message", "{}").</remarks>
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
