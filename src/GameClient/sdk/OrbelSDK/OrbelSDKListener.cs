using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Scene;
using GameCommon;

namespace OrbelSDK;

/// <summary>
/// Receives every answer of the phone-side SDK. The SDK sends each answer as a message, naming one of the entry
/// points below with one text argument; the entry point reads the text into a record and calls the matching hook.
/// The entry point names are the SDK's protocol and must not change. Derived listeners override the hooks.
/// </summary>
public abstract partial class OrbelSDKListener : Component
{
    // ---- Entry points without an argument

    public void CallbackOnLoginCanceled() => OnLoginCanceled();
    public void CallbackOnLogout() => OnLogout();
    public void CallbackOnShowExitDialog() => OnShowExitDialog();
    public void CallbackOnExitGame() => OnExitGame();
    public void CallbackOnPaymentCanceled() => OnPaymentCanceled();
    public void CallbackOnShareSuccess() => OnShareSuccess();
    public void CallbackOnShareCanceled() => OnShareCanceled();
    public void CallbackOnAddShortcutSuccess() => OnAddShortcutSuccess();
    public void CallbackOnRecorderStartSuccess() => OnRecorderStartSuccess();
    public void CallbackOnClickReview() => OnClickReview();
    public void CallbackOnClickNextTime() => OnClickNextTime();
    public void CallbackOnClickRefused() => OnClickRefused();
    public void CallbackOnChangeLanguageSuccess() => OnChangeLanguageSuccess();
    public void CallbackOnRequestPreRegistrationRewardSuccess() => OnRequestPreRegistrationRewardSuccess();
    public void CallbackOnRewardedAdLoaded() => OnRewardedAdLoaded();
    public void CallbackOnRewardedAdSkipped() => OnRewardedAdSkipped();
    public void CallbackOnEnterGameCenterSuccess() => OnEnterGameCenterSuccess();
    public void CallbackOnSaveFileSuccess() => OnSaveFileSuccess();
    public void CallbackOnAddCommonUseSuccess() => OnAddCommonUseSuccess();
    public void CallbackOnUpdateSecondFloorSuccess() => OnUpdateSecondFloorSuccess();
    public void CallbackOnStartGameLiveSuccess() => OnStartGameLiveSuccess();
    public void CallbackOnOpenChannelsLiveCollectionSuccess() => OnOpenChannelsLiveCollectionSuccess();
    public void CallbackOnOpenChannelsLiveSuccess() => OnOpenChannelsLiveSuccess();
    public void CallbackOnOpenChannelsUserProfileSuccess() => OnOpenChannelsUserProfileSuccess();
    public void CallbackOnOpenChannelsEventSuccess() => OnOpenChannelsEventSuccess();
    public void CallbackOnOpenChannelsActivitySuccess() => OnOpenChannelsActivitySuccess();
    public void CallbackOnSubmitCustomerServiceOrderSuccess() => OnSubmitCustomerServiceOrderSuccess();

    // ---- Entry points carrying an error text (errorCode, errorMsg)

    public void CallbackOnInitFailed(string msg) => OnInitFailed(GetError(msg));
    public void CallbackOnLoginFailed(string msg) => OnLoginFailed(GetError(msg));
    public void CallbackOnPaymentFailed(string msg) => OnPaymentFailed(GetError(msg));
    public void CallbackOnIsUserCenterSupportedFail(string msg) => OnIsUserCenterSupportedFail(GetError(msg));
    public void CallbackOnIsSwitchAccountSupportedFail(string msg) => OnIsSwitchAccountSupportedFail(GetError(msg));
    public void CallbackOnBindPhoneFail(string msg) => OnBindPhoneFail(GetError(msg));
    public void CallbackOnShareFailed(string msg) => OnShareFailed(GetError(msg));
    public void CallbackOnGetLocationFailed(string msg) => OnGetLocationFailed(GetError(msg));
    public void CallbackOnCheckShortcutFailed(string msg) => OnCheckShortcutFailed(GetError(msg));
    public void CallbackOnAddShortcutFailed(string msg) => OnAddShortcutFailed(GetError(msg));
    public void CallbackOnRecorderStartFailed(string msg) => OnRecorderStartFailed(GetError(msg));
    public void CallbackOnRecorderStopFailed(string msg) => OnRecorderStopFailed(GetError(msg));
    public void CallbackOnQueryFailed(string msg) => OnQueryFailed(GetError(msg));
    public void CallbackOnGetBindInfoFailed(string msg) => OnGetBindInfoFailed(GetError(msg));
    public void CallbackOnChangeLanguageFailed(string msg) => OnChangeLanguageFailed(GetError(msg));
    public void CallbackOnRequestPreRegistrationRewardFailed(string msg) => OnRequestPreRegistrationRewardFailed(GetError(msg));
    public void CallbackOnRewardedAdLoadFailed(string msg) => OnRewardedAdLoadFailed(GetError(msg));
    public void CallbackOnRewardedAdPlayFailed(string msg) => OnRewardedAdPlayFailed(GetError(msg));
    public void CallbackOnSurveyLoadFailed(string msg) => OnSurveyLoadFailed(GetError(msg));
    public void CallbackOnShowPopupActivityFailed(string msg) => OnShowPopupActivityFailed(GetError(msg));
    public void CallbackOnPayPopupActivityFailed(string msg) => OnPayPopupActivityFailed(GetError(msg));
    public void CallbackOnRequestSubscribeMessageFailed(string msg) => OnRequestSubscribeMessageFailed(GetError(msg));
    public void CallbackOnEnterGameCenterFailed(string msg) => OnEnterGameCenterFailed(GetError(msg));
    public void CallbackOnSaveFileFailed(string msg) => OnSaveFileFailed(GetError(msg));
    public void CallbackOnCheckFeedSubscribeFailed(string msg) => OnCheckFeedSubscribeFailed(GetError(msg));
    public void CallbackOnRequestFeedSubscribeFailed(string msg) => OnRequestFeedSubscribeFailed(GetError(msg));
    public void CallbackOnCheckCommonUseFailed(string msg) => OnCheckCommonUseFailed(GetError(msg));
    public void CallbackOnAddCommonUseFailed(string msg) => OnAddCommonUseFailed(GetError(msg));
    public void CallbackOnCheckSecondFloorFailed(string msg) => OnCheckSecondFloorFailed(GetError(msg));
    public void CallbackOnUpdateSecondFloorFailed(string msg) => OnUpdateSecondFloorFailed(GetError(msg));
    public void CallbackOnStartGameLiveFailed(string msg) => OnStartGameLiveFailed(GetError(msg));
    public void CallbackOnOpenChannelsLiveCollectionFailed(string msg) => OnOpenChannelsLiveCollectionFailed(GetError(msg));
    public void CallbackOnOpenChannelsLiveFailed(string msg) => OnOpenChannelsLiveFailed(GetError(msg));
    public void CallbackOnOpenChannelsUserProfileFailed(string msg) => OnOpenChannelsUserProfileFailed(GetError(msg));
    public void CallbackOnOpenChannelsEventFailed(string msg) => OnOpenChannelsEventFailed(GetError(msg));
    public void CallbackOnOpenChannelsActivityFailed(string msg) => OnOpenChannelsActivityFailed(GetError(msg));
    public void CallbackOnReserveChannelsLiveFailed(string msg) => OnReserveChannelsLiveFailed(GetError(msg));
    public void CallbackOnGetChannelsLiveInfoFailed(string msg) => OnGetChannelsLiveInfoFailed(GetError(msg));
    public void CallbackOnGetChannelsLiveNoticeInfoFailed(string msg) => OnGetChannelsLiveNoticeInfoFailed(GetError(msg));
    public void CallbackOnBindAccountFailed(string msg) => OnBindAccountFailed(GetError(msg));
    public void CallbackOnSelectImageFailed(string msg) => OnSelectImageFailed(GetError(msg));
    public void CallbackOnSubmitCustomerServiceOrderFailed(string msg) => OnSubmitCustomerServiceOrderFailed(GetError(msg));

    // ---- Entry points whose argument is accepted and ignored

    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public void CallbackOnSwitchAccountFail(string msg) { }

    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public void CallbackOnGetDataInfoFailed(string msg) { }

    // ---- Entry points whose argument is parsed or converted

    public void CallbackOnInitSuccess(string msg) => OnInitSuccess(GetInitData(msg));

    public void CallbackOnLoginSuccess(string msg) => OnLoginSuccess(GetUserData(msg));

    public void CallbackOnSwitchAccountSuccess(string msg) => OnSwitchAccountSuccess(GetUserData(msg));

    public void CallbackOnPaymentCompleted(string msg) => OnPaymentCompleted(string.IsNullOrEmpty(msg) ? null : GetPaymentInfo(msg));

    public void CallbackOnIsUserCenterSupportedSuccess(string msg) => OnIsUserCenterSupportedSuccess(msg == "1");

    public void CallbackOnIsSwitchAccountSupportedSuccess(string msg) => OnIsSwitchAccountSupportedSuccess(msg == "1");

    public void CallbackOnBindPhoneSuccess(string msg)
    {
        // The SDK sends the bound type as a plain decimal number; anything else is not a bind result we can use.
        if (int.TryParse(msg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type)) OnBindPhoneSuccess(type);
        else GameLogger.Error("CallbackOnBindPhoneSuccess: not a decimal type \"" + msg + "\"");
    }

    public void CallbackOnGetLocationSuccess(string msg)
    {
        var o = JsonRead.Object(msg);
        if (o == null) OnGetLocationSuccess("0", "0");
        else OnGetLocationSuccess(JsonRead.Text(o, "latitude"), JsonRead.Text(o, "longitude"));
    }

    public void CallbackOnCheckShortcutSuccess(string msg) => OnCheckShortcutSuccess(GetExist(msg));

    public void CallbackOnRecorderStopSuccess(string msg)
    {
        var o = JsonRead.Object(msg);
        if (o == null) OnRecorderStopSuccess("", 0);
        else OnRecorderStopSuccess(JsonRead.Text(o, "videoPath"), JsonRead.Int(o, "time"));
    }

    public void CallbackOnQuerySuccess(string msg) => OnQuerySuccess(GetProductInfoList(msg));

    public void CallbackOnGetBindInfoSuccess(string msg) => OnGetBindInfoSuccess(GetUserBindInfo(msg));

    public void CallbackOnGetDataInfoSuccess(string msg) => OnGetDataInfoSuccess(GetDataInfo(msg));

    public void CallbackOnBuyProduct(string msg) => OnBuyProduct(GetBuyProductInfo(msg));

    public void CallbackOnRewardedAdPlayFinished(string msg) => OnRewardedAdPlayFinished(RewardVideoData.Read(JsonRead.Object(msg)));

    public void CallbackOnSurveyLoadSuccess(string msg) => OnSurveyLoadSuccess(SurveyData.Read(JsonRead.Object(msg)));

    public void CallbackOnShowPopupActivitySuccess(string msg) => OnShowPopupActivitySuccess(msg);

    public void CallbackOnPayPopupActivitySuccess(string msg) => OnPayPopupActivitySuccess(PayPopupActivityInfo.Read(JsonRead.Object(msg)));

    public void CallbackOnRequestSubscribeMessageSuccess(string msg) => OnRequestSubscribeMessageSuccess(SubscribeInfo.Read(JsonRead.Object(msg)));

    public void CallbackOnCheckFeedSubscribeSuccess(string msg) => OnCheckFeedSubscribeSuccess(msg != "0");

    public void CallbackOnRequestFeedSubscribeSuccess(string msg) => OnRequestFeedSubscribeSuccess(msg != "0");

    public void CallbackOnCheckCommonUseSuccess(string msg) => OnCheckCommonUseSuccess(GetExist(msg));

    public void CallbackOnCheckSecondFloorSuccess(string msg) => OnCheckSecondFloorSuccess(CheckSecondFloorInfo.Read(JsonRead.Object(msg)));

    public void CallbackOnReserveChannelsLiveSuccess(string msg) => OnReserveChannelsLiveSuccess(msg);

    public void CallbackOnGetChannelsLiveInfoSuccess(string msg) => OnGetChannelsLiveInfoSuccess(GetChannelsLiveInfo(msg));

    public void CallbackOnGetChannelsLiveNoticeInfoSuccess(string msg) => OnGetChannelsLiveNoticeInfoSuccess(GetChannelsLiveNoticeInfo(msg));

    public void CallbackOnBindAccountSuccess(string msg) => OnBindAccountSuccess(GetBindAccountResult(msg));

    public void CallbackOnDeepLink(string msg)
    {
        var o = JsonRead.Object(msg);
        if (o == null) return;
        OnDeepLink(JsonRead.Text(o, "funcName"), JsonRead.Text(o, "params"));
    }

    public void CallbackOnSelectImageSuccess(string msg) => OnSelectImageSuccess(GetImageData(msg));

    public void CallbackOnRegisterCustomerServiceMsgCallback(string msg) => OnRegisterCustomerServiceMsgCallback(GetCustomerServiceMessage(msg));

    public void CallbackOnReceiveCustomerServiceMessage(string msg) => OnStartCustomerServiceMsgHeartbeatSuccess(GetCustomerServiceMessage(msg));

    // ---- Parsers, for derived listeners as well

    public InitData GetInitData(string msg) => InitData.Read(JsonRead.Object(msg));

    public ErrorInfo GetError(string msg) => ErrorInfo.Read(JsonRead.Object(msg));

    public UserData GetUserData(string msg) => UserData.Read(JsonRead.Object(msg));

    public UserInfo GetUserInfo(JsonNode? node) => UserInfo.Read(node as JsonObject);

    public bool GetExist(string msg)
    {
        var o = JsonRead.Object(msg);
        return o != null && JsonRead.Bool(o, "exist");
    }

    public DataInfo GetDataInfo(string msg) => DataInfo.Read(JsonRead.Object(msg));

    public BuyProductInfo GetBuyProductInfo(string msg) => BuyProductInfo.Read(JsonRead.Object(msg));

    public List<ProductInfo> GetProductInfoList(string msg)
    {
        var list = new List<ProductInfo>();
        var o = JsonRead.Object(msg);
        if (o != null && JsonRead.Node(o, "productList") is JsonArray products)
            foreach (var p in products) list.Add(ProductInfo.Read(p as JsonObject));
        return list;
    }

    public UserBindInfo GetUserBindInfo(string msg) => UserBindInfo.Read(JsonRead.Object(msg));

    public PaymentInfo GetPaymentInfo(string msg) => PaymentInfo.Read(JsonRead.Object(msg));

    public ChannelsLiveInfo GetChannelsLiveInfo(string msg) => ChannelsLiveInfo.Read(JsonRead.Object(msg));

    public ChannelsLiveNoticeInfo GetChannelsLiveNoticeInfo(string msg) => ChannelsLiveNoticeInfo.Read(JsonRead.Object(msg));

    public BindAccountResult GetBindAccountResult(string msg) => BindAccountResult.Read(JsonRead.Object(msg));

    public ImageData GetImageData(string msg) => ImageData.Read(JsonRead.Object(msg));

    public CustomerServiceMsgData GetCustomerServiceMessage(string msg) => CustomerServiceMsgData.Read(JsonRead.Object(msg));
}
