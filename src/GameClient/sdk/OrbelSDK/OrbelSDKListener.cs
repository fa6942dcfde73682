using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Scene;
using GameCommon;

namespace OrbelSDK;

/// <summary>
/// Receives every answer of the phone-side SDK. The SDK sends each answer as a message, naming one of the entry
/// points below with one text argument; the entry point reads the text into a record and calls the matching hook.
/// The entry point names are the SDK's protocol and must not change; game code does not call them. Derived listeners
/// override the hooks, which run on the main thread inside the engine's message delivery.
/// </summary>
public abstract partial class OrbelSDKListener : Component
{
    // ---- Entry points without an argument

    /// <summary>SDK message: calls <see cref="OnLoginCanceled"/>.</summary>
    public void CallbackOnLoginCanceled() => OnLoginCanceled();
    /// <summary>SDK message: calls <see cref="OnLogout"/>.</summary>
    public void CallbackOnLogout() => OnLogout();
    /// <summary>SDK message: calls <see cref="OnShowExitDialog"/>.</summary>
    public void CallbackOnShowExitDialog() => OnShowExitDialog();
    /// <summary>SDK message: calls <see cref="OnExitGame"/>.</summary>
    public void CallbackOnExitGame() => OnExitGame();
    /// <summary>SDK message: calls <see cref="OnPaymentCanceled"/>.</summary>
    public void CallbackOnPaymentCanceled() => OnPaymentCanceled();
    /// <summary>SDK message: calls <see cref="OnShareSuccess"/>.</summary>
    public void CallbackOnShareSuccess() => OnShareSuccess();
    /// <summary>SDK message: calls <see cref="OnShareCanceled"/>.</summary>
    public void CallbackOnShareCanceled() => OnShareCanceled();
    /// <summary>SDK message: calls <see cref="OnAddShortcutSuccess"/>.</summary>
    public void CallbackOnAddShortcutSuccess() => OnAddShortcutSuccess();
    /// <summary>SDK message: calls <see cref="OnRecorderStartSuccess"/>.</summary>
    public void CallbackOnRecorderStartSuccess() => OnRecorderStartSuccess();
    /// <summary>SDK message: calls <see cref="OnClickReview"/>.</summary>
    public void CallbackOnClickReview() => OnClickReview();
    /// <summary>SDK message: calls <see cref="OnClickNextTime"/>.</summary>
    public void CallbackOnClickNextTime() => OnClickNextTime();
    /// <summary>SDK message: calls <see cref="OnClickRefused"/>.</summary>
    public void CallbackOnClickRefused() => OnClickRefused();
    /// <summary>SDK message: calls <see cref="OnChangeLanguageSuccess"/>.</summary>
    public void CallbackOnChangeLanguageSuccess() => OnChangeLanguageSuccess();
    /// <summary>SDK message: calls <see cref="OnRequestPreRegistrationRewardSuccess"/>.</summary>
    public void CallbackOnRequestPreRegistrationRewardSuccess() => OnRequestPreRegistrationRewardSuccess();
    /// <summary>SDK message: calls <see cref="OnRewardedAdLoaded"/>.</summary>
    public void CallbackOnRewardedAdLoaded() => OnRewardedAdLoaded();
    /// <summary>SDK message: calls <see cref="OnRewardedAdSkipped"/>.</summary>
    public void CallbackOnRewardedAdSkipped() => OnRewardedAdSkipped();
    /// <summary>SDK message: calls <see cref="OnEnterGameCenterSuccess"/>.</summary>
    public void CallbackOnEnterGameCenterSuccess() => OnEnterGameCenterSuccess();
    /// <summary>SDK message: calls <see cref="OnSaveFileSuccess"/>.</summary>
    public void CallbackOnSaveFileSuccess() => OnSaveFileSuccess();
    /// <summary>SDK message: calls <see cref="OnAddCommonUseSuccess"/>.</summary>
    public void CallbackOnAddCommonUseSuccess() => OnAddCommonUseSuccess();
    /// <summary>SDK message: calls <see cref="OnUpdateSecondFloorSuccess"/>.</summary>
    public void CallbackOnUpdateSecondFloorSuccess() => OnUpdateSecondFloorSuccess();
    /// <summary>SDK message: calls <see cref="OnStartGameLiveSuccess"/>.</summary>
    public void CallbackOnStartGameLiveSuccess() => OnStartGameLiveSuccess();
    /// <summary>SDK message: calls <see cref="OnOpenChannelsLiveCollectionSuccess"/>.</summary>
    public void CallbackOnOpenChannelsLiveCollectionSuccess() => OnOpenChannelsLiveCollectionSuccess();
    /// <summary>SDK message: calls <see cref="OnOpenChannelsLiveSuccess"/>.</summary>
    public void CallbackOnOpenChannelsLiveSuccess() => OnOpenChannelsLiveSuccess();
    /// <summary>SDK message: calls <see cref="OnOpenChannelsUserProfileSuccess"/>.</summary>
    public void CallbackOnOpenChannelsUserProfileSuccess() => OnOpenChannelsUserProfileSuccess();
    /// <summary>SDK message: calls <see cref="OnOpenChannelsEventSuccess"/>.</summary>
    public void CallbackOnOpenChannelsEventSuccess() => OnOpenChannelsEventSuccess();
    /// <summary>SDK message: calls <see cref="OnOpenChannelsActivitySuccess"/>.</summary>
    public void CallbackOnOpenChannelsActivitySuccess() => OnOpenChannelsActivitySuccess();
    /// <summary>SDK message: calls <see cref="OnSubmitCustomerServiceOrderSuccess"/>.</summary>
    public void CallbackOnSubmitCustomerServiceOrderSuccess() => OnSubmitCustomerServiceOrderSuccess();

    // ---- Entry points carrying an error text (errorCode, errorMsg)

    /// <summary>SDK message: reads the error text and calls <see cref="OnInitFailed"/>.</summary>
    public void CallbackOnInitFailed(string msg) => OnInitFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnLoginFailed"/>.</summary>
    public void CallbackOnLoginFailed(string msg) => OnLoginFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnPaymentFailed"/>.</summary>
    public void CallbackOnPaymentFailed(string msg) => OnPaymentFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnIsUserCenterSupportedFail"/>.</summary>
    public void CallbackOnIsUserCenterSupportedFail(string msg) => OnIsUserCenterSupportedFail(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnIsSwitchAccountSupportedFail"/>.</summary>
    public void CallbackOnIsSwitchAccountSupportedFail(string msg) => OnIsSwitchAccountSupportedFail(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnBindPhoneFail"/>.</summary>
    public void CallbackOnBindPhoneFail(string msg) => OnBindPhoneFail(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnShareFailed"/>.</summary>
    public void CallbackOnShareFailed(string msg) => OnShareFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnGetLocationFailed"/>.</summary>
    public void CallbackOnGetLocationFailed(string msg) => OnGetLocationFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnCheckShortcutFailed"/>.</summary>
    public void CallbackOnCheckShortcutFailed(string msg) => OnCheckShortcutFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnAddShortcutFailed"/>.</summary>
    public void CallbackOnAddShortcutFailed(string msg) => OnAddShortcutFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnRecorderStartFailed"/>.</summary>
    public void CallbackOnRecorderStartFailed(string msg) => OnRecorderStartFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnRecorderStopFailed"/>.</summary>
    public void CallbackOnRecorderStopFailed(string msg) => OnRecorderStopFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnQueryFailed"/>.</summary>
    public void CallbackOnQueryFailed(string msg) => OnQueryFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnGetBindInfoFailed"/>.</summary>
    public void CallbackOnGetBindInfoFailed(string msg) => OnGetBindInfoFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnChangeLanguageFailed"/>.</summary>
    public void CallbackOnChangeLanguageFailed(string msg) => OnChangeLanguageFailed(GetError(msg));
    /// <summary>
    /// SDK message: reads the error text and calls <see cref="OnRequestPreRegistrationRewardFailed"/>.
    /// </summary>
    public void CallbackOnRequestPreRegistrationRewardFailed(string msg) => OnRequestPreRegistrationRewardFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnRewardedAdLoadFailed"/>.</summary>
    public void CallbackOnRewardedAdLoadFailed(string msg) => OnRewardedAdLoadFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnRewardedAdPlayFailed"/>.</summary>
    public void CallbackOnRewardedAdPlayFailed(string msg) => OnRewardedAdPlayFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnSurveyLoadFailed"/>.</summary>
    public void CallbackOnSurveyLoadFailed(string msg) => OnSurveyLoadFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnShowPopupActivityFailed"/>.</summary>
    public void CallbackOnShowPopupActivityFailed(string msg) => OnShowPopupActivityFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnPayPopupActivityFailed"/>.</summary>
    public void CallbackOnPayPopupActivityFailed(string msg) => OnPayPopupActivityFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnRequestSubscribeMessageFailed"/>.</summary>
    public void CallbackOnRequestSubscribeMessageFailed(string msg) => OnRequestSubscribeMessageFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnEnterGameCenterFailed"/>.</summary>
    public void CallbackOnEnterGameCenterFailed(string msg) => OnEnterGameCenterFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnSaveFileFailed"/>.</summary>
    public void CallbackOnSaveFileFailed(string msg) => OnSaveFileFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnCheckFeedSubscribeFailed"/>.</summary>
    public void CallbackOnCheckFeedSubscribeFailed(string msg) => OnCheckFeedSubscribeFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnRequestFeedSubscribeFailed"/>.</summary>
    public void CallbackOnRequestFeedSubscribeFailed(string msg) => OnRequestFeedSubscribeFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnCheckCommonUseFailed"/>.</summary>
    public void CallbackOnCheckCommonUseFailed(string msg) => OnCheckCommonUseFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnAddCommonUseFailed"/>.</summary>
    public void CallbackOnAddCommonUseFailed(string msg) => OnAddCommonUseFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnCheckSecondFloorFailed"/>.</summary>
    public void CallbackOnCheckSecondFloorFailed(string msg) => OnCheckSecondFloorFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnUpdateSecondFloorFailed"/>.</summary>
    public void CallbackOnUpdateSecondFloorFailed(string msg) => OnUpdateSecondFloorFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnStartGameLiveFailed"/>.</summary>
    public void CallbackOnStartGameLiveFailed(string msg) => OnStartGameLiveFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnOpenChannelsLiveCollectionFailed"/>.</summary>
    public void CallbackOnOpenChannelsLiveCollectionFailed(string msg) => OnOpenChannelsLiveCollectionFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnOpenChannelsLiveFailed"/>.</summary>
    public void CallbackOnOpenChannelsLiveFailed(string msg) => OnOpenChannelsLiveFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnOpenChannelsUserProfileFailed"/>.</summary>
    public void CallbackOnOpenChannelsUserProfileFailed(string msg) => OnOpenChannelsUserProfileFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnOpenChannelsEventFailed"/>.</summary>
    public void CallbackOnOpenChannelsEventFailed(string msg) => OnOpenChannelsEventFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnOpenChannelsActivityFailed"/>.</summary>
    public void CallbackOnOpenChannelsActivityFailed(string msg) => OnOpenChannelsActivityFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnReserveChannelsLiveFailed"/>.</summary>
    public void CallbackOnReserveChannelsLiveFailed(string msg) => OnReserveChannelsLiveFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnGetChannelsLiveInfoFailed"/>.</summary>
    public void CallbackOnGetChannelsLiveInfoFailed(string msg) => OnGetChannelsLiveInfoFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnGetChannelsLiveNoticeInfoFailed"/>.</summary>
    public void CallbackOnGetChannelsLiveNoticeInfoFailed(string msg) => OnGetChannelsLiveNoticeInfoFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnBindAccountFailed"/>.</summary>
    public void CallbackOnBindAccountFailed(string msg) => OnBindAccountFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnSelectImageFailed"/>.</summary>
    public void CallbackOnSelectImageFailed(string msg) => OnSelectImageFailed(GetError(msg));
    /// <summary>SDK message: reads the error text and calls <see cref="OnSubmitCustomerServiceOrderFailed"/>.</summary>
    public void CallbackOnSubmitCustomerServiceOrderFailed(string msg) => OnSubmitCustomerServiceOrderFailed(GetError(msg));

    // ---- Entry points whose argument is accepted and ignored

    /// <summary>SDK message: accepted and ignored.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public void CallbackOnSwitchAccountFail(string msg) { }

    /// <summary>SDK message: accepted and ignored.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public void CallbackOnGetDataInfoFailed(string msg) { }

    // ---- Entry points whose argument is parsed or converted

    /// <summary>SDK message: reads the text as <see cref="InitData"/> and calls <see cref="OnInitSuccess"/>.</summary>
    public void CallbackOnInitSuccess(string msg) => OnInitSuccess(GetInitData(msg));

    /// <summary>SDK message: reads the text as <see cref="UserData"/> and calls <see cref="OnLoginSuccess"/>.</summary>
    public void CallbackOnLoginSuccess(string msg) => OnLoginSuccess(GetUserData(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="UserData"/> and calls <see cref="OnSwitchAccountSuccess"/>.
    /// </summary>
    public void CallbackOnSwitchAccountSuccess(string msg) => OnSwitchAccountSuccess(GetUserData(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="PaymentInfo"/> (null for the empty text) and calls
    /// <see cref="OnPaymentCompleted"/>.
    /// </summary>
    public void CallbackOnPaymentCompleted(string msg) => OnPaymentCompleted(string.IsNullOrEmpty(msg) ? null : GetPaymentInfo(msg));

    /// <summary>
    /// SDK message: calls <see cref="OnIsUserCenterSupportedSuccess"/> with true exactly when the text is "1".
    /// </summary>
    public void CallbackOnIsUserCenterSupportedSuccess(string msg) => OnIsUserCenterSupportedSuccess(msg == "1");

    /// <summary>
    /// SDK message: calls <see cref="OnIsSwitchAccountSupportedSuccess"/> with true exactly when the text is "1".
    /// </summary>
    public void CallbackOnIsSwitchAccountSupportedSuccess(string msg) => OnIsSwitchAccountSupportedSuccess(msg == "1");

    /// <summary>
    /// SDK message: reads the text as a decimal bind type and calls <see cref="OnBindPhoneSuccess"/>; any other text is
    /// logged as an error and calls nothing.
    /// </summary>
    public void CallbackOnBindPhoneSuccess(string msg)
    {
        // The SDK sends the bound type as a plain decimal number; anything else is not a bind result we can use.
        if (int.TryParse(msg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type)) OnBindPhoneSuccess(type);
        else GameLogger.Error("CallbackOnBindPhoneSuccess: not a decimal type \"" + msg + "\"");
    }

    /// <summary>
    /// SDK message: reads "latitude" and "longitude" from the text and calls <see cref="OnGetLocationSuccess"/>.
    /// </summary>
    public void CallbackOnGetLocationSuccess(string msg)
    {
        // The coordinates stay text all the way to the hook, so no digits are lost and no number
        // format of the device's culture comes in. A listener that needs numbers has to convert
        // them itself.
        var o = JsonRead.Object(msg);
        // Without a JSON object the success hook still runs, with "0" for both values. A listener
        // can't tell this from a real position at latitude 0, longitude 0.
        if (o == null) OnGetLocationSuccess("0", "0");
        else OnGetLocationSuccess(JsonRead.Text(o, "latitude"), JsonRead.Text(o, "longitude"));
    }

    /// <summary>SDK message: reads "exist" from the text and calls <see cref="OnCheckShortcutSuccess"/>.</summary>
    public void CallbackOnCheckShortcutSuccess(string msg) => OnCheckShortcutSuccess(GetExist(msg));

    /// <summary>
    /// SDK message: reads "videoPath" and "time" from the text and calls <see cref="OnRecorderStopSuccess"/>.
    /// </summary>
    public void CallbackOnRecorderStopSuccess(string msg)
    {
        // The path and the time come from one object, so they are either both read from the
        // message or both replaced below.
        var o = JsonRead.Object(msg);
        // An empty path with time 0 stands for an answer that could not be read, so a listener
        // should test the path before it opens the video.
        if (o == null) OnRecorderStopSuccess("", 0);
        else OnRecorderStopSuccess(JsonRead.Text(o, "videoPath"), JsonRead.Int(o, "time"));
    }

    /// <summary>
    /// SDK message: reads the array "productList" from the text and calls <see cref="OnQuerySuccess"/>.
    /// </summary>
    public void CallbackOnQuerySuccess(string msg) => OnQuerySuccess(GetProductInfoList(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="UserBindInfo"/> and calls <see cref="OnGetBindInfoSuccess"/>.
    /// </summary>
    public void CallbackOnGetBindInfoSuccess(string msg) => OnGetBindInfoSuccess(GetUserBindInfo(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="DataInfo"/> and calls <see cref="OnGetDataInfoSuccess"/>.
    /// </summary>
    public void CallbackOnGetDataInfoSuccess(string msg) => OnGetDataInfoSuccess(GetDataInfo(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="BuyProductInfo"/> and calls <see cref="OnBuyProduct"/>.
    /// </summary>
    public void CallbackOnBuyProduct(string msg) => OnBuyProduct(GetBuyProductInfo(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="RewardVideoData"/> and calls <see cref="OnRewardedAdPlayFinished"/>.
    /// </summary>
    public void CallbackOnRewardedAdPlayFinished(string msg) => OnRewardedAdPlayFinished(RewardVideoData.Read(JsonRead.Object(msg)));

    /// <summary>
    /// SDK message: reads the text as <see cref="SurveyData"/> and calls <see cref="OnSurveyLoadSuccess"/>.
    /// </summary>
    public void CallbackOnSurveyLoadSuccess(string msg) => OnSurveyLoadSuccess(SurveyData.Read(JsonRead.Object(msg)));

    /// <summary>SDK message: calls <see cref="OnShowPopupActivitySuccess"/> with the text as it came.</summary>
    public void CallbackOnShowPopupActivitySuccess(string msg) => OnShowPopupActivitySuccess(msg);

    /// <summary>
    /// SDK message: reads the text as <see cref="PayPopupActivityInfo"/> and calls
    /// <see cref="OnPayPopupActivitySuccess"/>.
    /// </summary>
    public void CallbackOnPayPopupActivitySuccess(string msg) => OnPayPopupActivitySuccess(PayPopupActivityInfo.Read(JsonRead.Object(msg)));

    /// <summary>
    /// SDK message: reads the text as <see cref="SubscribeInfo"/> and calls
    /// <see cref="OnRequestSubscribeMessageSuccess"/>.
    /// </summary>
    public void CallbackOnRequestSubscribeMessageSuccess(string msg) => OnRequestSubscribeMessageSuccess(SubscribeInfo.Read(JsonRead.Object(msg)));

    /// <summary>
    /// SDK message: calls <see cref="OnCheckFeedSubscribeSuccess"/> with true unless the text is exactly "0".
    /// </summary>
    public void CallbackOnCheckFeedSubscribeSuccess(string msg) => OnCheckFeedSubscribeSuccess(msg != "0");

    /// <summary>
    /// SDK message: calls <see cref="OnRequestFeedSubscribeSuccess"/> with true unless the text is exactly "0".
    /// </summary>
    public void CallbackOnRequestFeedSubscribeSuccess(string msg) => OnRequestFeedSubscribeSuccess(msg != "0");

    /// <summary>SDK message: reads "exist" from the text and calls <see cref="OnCheckCommonUseSuccess"/>.</summary>
    public void CallbackOnCheckCommonUseSuccess(string msg) => OnCheckCommonUseSuccess(GetExist(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="CheckSecondFloorInfo"/> and calls
    /// <see cref="OnCheckSecondFloorSuccess"/>.
    /// </summary>
    public void CallbackOnCheckSecondFloorSuccess(string msg) => OnCheckSecondFloorSuccess(CheckSecondFloorInfo.Read(JsonRead.Object(msg)));

    /// <summary>SDK message: calls <see cref="OnReserveChannelsLiveSuccess"/> with the text as it came.</summary>
    public void CallbackOnReserveChannelsLiveSuccess(string msg) => OnReserveChannelsLiveSuccess(msg);

    /// <summary>
    /// SDK message: reads the text as <see cref="ChannelsLiveInfo"/> and calls
    /// <see cref="OnGetChannelsLiveInfoSuccess"/>.
    /// </summary>
    public void CallbackOnGetChannelsLiveInfoSuccess(string msg) => OnGetChannelsLiveInfoSuccess(GetChannelsLiveInfo(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="ChannelsLiveNoticeInfo"/> and calls
    /// <see cref="OnGetChannelsLiveNoticeInfoSuccess"/>.
    /// </summary>
    public void CallbackOnGetChannelsLiveNoticeInfoSuccess(string msg) => OnGetChannelsLiveNoticeInfoSuccess(GetChannelsLiveNoticeInfo(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="BindAccountResult"/> and calls <see cref="OnBindAccountSuccess"/>.
    /// </summary>
    public void CallbackOnBindAccountSuccess(string msg) => OnBindAccountSuccess(GetBindAccountResult(msg));

    /// <summary>
    /// SDK message: reads "funcName" and "params" from the text and calls <see cref="OnDeepLink"/>; a text that is not
    /// a JSON object calls nothing.
    /// </summary>
    public void CallbackOnDeepLink(string msg)
    {
        var o = JsonRead.Object(msg);
        if (o == null) return;
        // Both values are handed over as text; funcName is not checked against any list here, so
        // the hook has to deal with names it does not know.
        OnDeepLink(JsonRead.Text(o, "funcName"), JsonRead.Text(o, "params"));
    }

    /// <summary>
    /// SDK message: reads the text as <see cref="ImageData"/> and calls <see cref="OnSelectImageSuccess"/>.
    /// </summary>
    public void CallbackOnSelectImageSuccess(string msg) => OnSelectImageSuccess(GetImageData(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="CustomerServiceMsgData"/> and calls
    /// <see cref="OnRegisterCustomerServiceMsgCallback"/>.
    /// </summary>
    public void CallbackOnRegisterCustomerServiceMsgCallback(string msg) => OnRegisterCustomerServiceMsgCallback(GetCustomerServiceMessage(msg));

    /// <summary>
    /// SDK message: reads the text as <see cref="CustomerServiceMsgData"/> and calls
    /// <see cref="OnStartCustomerServiceMsgHeartbeatSuccess"/>.
    /// </summary>
    public void CallbackOnReceiveCustomerServiceMessage(string msg) => OnStartCustomerServiceMsgHeartbeatSuccess(GetCustomerServiceMessage(msg));

    // ---- Parsers, for derived listeners as well

    /// <summary>Reads an init answer; initial values when the text is not a JSON object.</summary>
    public InitData GetInitData(string msg) => InitData.Read(JsonRead.Object(msg));

    /// <summary>
    /// Reads an error text ("errorCode", "errorMsg"); code 0 and an empty text when it is not a JSON object.
    /// </summary>
    public ErrorInfo GetError(string msg) => ErrorInfo.Read(JsonRead.Object(msg));

    /// <summary>Reads a login or account-switch answer; its profile is never null.</summary>
    public UserData GetUserData(string msg) => UserData.Read(JsonRead.Object(msg));

    /// <summary>Reads a profile from a parsed JSON value; initial values when the value is not an object.</summary>
    public UserInfo GetUserInfo(JsonNode? node) => UserInfo.Read(node as JsonObject);

    /// <summary>Reads "exist" as a boolean; false when the text is not a JSON object.</summary>
    public bool GetExist(string msg)
    {
        // The null test must come before JsonRead.Bool, which needs an object to look in; a
        // message without one counts as "does not exist".
        var o = JsonRead.Object(msg);
        return o != null && JsonRead.Bool(o, "exist");
    }

    /// <summary>Reads an application-information answer.</summary>
    public DataInfo GetDataInfo(string msg) => DataInfo.Read(JsonRead.Object(msg));

    /// <summary>Reads a purchase; "payType" 1 and no data when the text is not a JSON object.</summary>
    public BuyProductInfo GetBuyProductInfo(string msg) => BuyProductInfo.Read(JsonRead.Object(msg));

    /// <summary>
    /// Reads the array "productList", one record per element in order; empty when the text is not a JSON object.
    /// </summary>
    public List<ProductInfo> GetProductInfoList(string msg)
    {
        var list = new List<ProductInfo>();
        var o = JsonRead.Object(msg);
        // An element that is not an object is kept as a default ProductInfo rather than skipped,
        // so the list is as long as the array. For [{"productId":"a"}, 5] it has two entries, the
        // second with an empty productId, which callers should pass over.
        if (o != null && JsonRead.Node(o, "productList") is JsonArray products)
            foreach (var p in products) list.Add(ProductInfo.Read(p as JsonObject));
        return list;
    }

    /// <summary>Reads a bindings answer.</summary>
    public UserBindInfo GetUserBindInfo(string msg) => UserBindInfo.Read(JsonRead.Object(msg));

    /// <summary>Reads a payment's details.</summary>
    public PaymentInfo GetPaymentInfo(string msg) => PaymentInfo.Read(JsonRead.Object(msg));

    /// <summary>Reads a live stream's information.</summary>
    public ChannelsLiveInfo GetChannelsLiveInfo(string msg) => ChannelsLiveInfo.Read(JsonRead.Object(msg));

    /// <summary>Reads a live stream announcement.</summary>
    public ChannelsLiveNoticeInfo GetChannelsLiveNoticeInfo(string msg) => ChannelsLiveNoticeInfo.Read(JsonRead.Object(msg));

    /// <summary>Reads an account-binding result.</summary>
    public BindAccountResult GetBindAccountResult(string msg) => BindAccountResult.Read(JsonRead.Object(msg));

    /// <summary>Reads a picked image.</summary>
    public ImageData GetImageData(string msg) => ImageData.Read(JsonRead.Object(msg));

    /// <summary>Reads a customer-service message notice.</summary>
    public CustomerServiceMsgData GetCustomerServiceMessage(string msg) => CustomerServiceMsgData.Read(JsonRead.Object(msg));
}
