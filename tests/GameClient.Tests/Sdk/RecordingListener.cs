/*
 * Records hook calls made by the listener base class so that tests can assert on them. Data flows
 * one way: a CallbackOn entry point of the base parses its text and calls a hook, the override
 * here passes its own name and arguments to Hit, and Hit appends them to Calls. Tests then read
 * Calls directly or through Single and Arg, which also assert how often a hook ran. The record
 * grows in call order and nothing here clears it, so a test that reuses a listener has to do that
 * itself.
 */
using Engine.Scene;
using OrbelSDK;

namespace GameClient.Tests.Sdk;

/// <summary>A listener that records every hook call with its arguments.</summary>
public sealed class RecordingListener : OrbelSDKListener
{
    /// <summary>
    /// The list can be changed by callers, and the entry point test relies on that to clear it
    /// between rounds. The arguments are kept as the same objects the hook received, not as copies.
    /// </summary>
    public List<(string Hook, object?[] Args)> Calls { get; } = new();

    /// <summary>
    /// Fails when no hook ran and also when a second one did, whichever it was. Use it where one
    /// call in total is expected.
    /// </summary>
    public (string Hook, object?[] Args) Single() => Assert.Single(Calls);

    /// <summary>
    /// Looks at one hook and ignores calls to others, which suits tests with several answers in
    /// flight; it fails if that hook ran twice or not at all. The type has to match exactly: a null
    /// argument or a derived type fails the check, so a PaymentInfo that may be null has to be read
    /// from Calls instead.
    /// </summary>
    public T Arg<T>(string hook, int index = 0)
    {
        var call = Assert.Single(Calls, c => c.Hook == hook);
        return Assert.IsType<T>(call.Args[index]);
    }

    /// <summary>
    /// The listener is created as a component of a new scene object, which gives it the object that
    /// messages are delivered to. Creating it does not register it with the SDK; that takes a
    /// separate SetListener call.
    /// </summary>
    public static RecordingListener OnNewObject(string name = "SDKManager") => new SceneObject(name).AddComponent<RecordingListener>();

    /// <summary>
    /// The params array means a hook without arguments is stored with an empty array, never null,
    /// so tests can check args.Length without a null test. The name is compared as exact text,
    /// which is why the overrides pass nameof of themselves: a name copied from a neighbour would
    /// compile and still record the wrong hook.
    /// </summary>
    private void Hit(string hook, params object?[] args) => Calls.Add((hook, args));

    /// <summary>
    /// A new entry point in the base needs its hook overridden in this class as well, or the call
    /// goes unrecorded and EveryEntryPointCallsItsOwnHookExactlyOnce finds an empty list. Text that
    /// cannot be parsed throws before this hook is reached, so it leaves no record.
    /// </summary>
    public override void OnInitSuccess(InitData initData) => Hit(nameof(OnInitSuccess), (object?)initData);
    public override void OnInitFailed(ErrorInfo error) => Hit(nameof(OnInitFailed), (object?)error);
    public override void OnLoginSuccess(UserData userData) => Hit(nameof(OnLoginSuccess), (object?)userData);
    /// <summary>
    /// Code and message are converted before they get here: {"errorCode":"1001","errorMsg":5}
    /// arrives as the number 1001 and the text "5".
    /// </summary>
    public override void OnLoginFailed(ErrorInfo error) => Hit(nameof(OnLoginFailed), (object?)error);
    public override void OnLoginCanceled() => Hit(nameof(OnLoginCanceled));
    public override void OnLogout() => Hit(nameof(OnLogout));
    /// <summary>
    /// This success has no failure partner among the overrides, because CallbackOnSwitchAccountFail
    /// calls no hook.
    /// </summary>
    public override void OnSwitchAccountSuccess(UserData userData) => Hit(nameof(OnSwitchAccountSuccess), (object?)userData);
    /// <summary>
    /// The argument is null when the payment answer has no text. The cast to object stores it as
    /// one element, so Args holds a single null and Args[0] can be read.
    /// </summary>
    public override void OnPaymentCompleted(PaymentInfo? paymentInfo) => Hit(nameof(OnPaymentCompleted), (object?)paymentInfo);
    public override void OnPaymentCanceled() => Hit(nameof(OnPaymentCanceled));
    /// <summary>
    /// The JSON text "null" still produces an ErrorInfo here, with code 0 and an empty message.
    /// </summary>
    public override void OnPaymentFailed(ErrorInfo error) => Hit(nameof(OnPaymentFailed), (object?)error);
    /// <summary>
    /// There is no failure hook to record for data info either: CallbackOnGetDataInfoFailed calls
    /// nothing.
    /// </summary>
    public override void OnGetDataInfoSuccess(DataInfo dataInfo) => Hit(nameof(OnGetDataInfoSuccess), (object?)dataInfo);
    /// <summary>
    /// Reached when the publisher's exit is cancelled; a successful exit goes to OnExitGame
    /// instead.
    /// </summary>
    public override void OnShowExitDialog() => Hit(nameof(OnShowExitDialog));
    public override void OnExitGame() => Hit(nameof(OnExitGame));
    /// <summary>
    /// The bool is boxed as it is, so tests can demand the exact type and its text form is "True"
    /// or "False".
    /// </summary>
    public override void OnIsUserCenterSupportedSuccess(bool value) => Hit(nameof(OnIsUserCenterSupportedSuccess), (object?)value);
    public override void OnIsUserCenterSupportedFail(ErrorInfo error) => Hit(nameof(OnIsUserCenterSupportedFail), (object?)error);
    public override void OnIsSwitchAccountSupportedSuccess(bool value) => Hit(nameof(OnIsSwitchAccountSupportedSuccess), (object?)value);
    public override void OnIsSwitchAccountSupportedFail(ErrorInfo error) => Hit(nameof(OnIsSwitchAccountSupportedFail), (object?)error);
    /// <summary>
    /// Runs when the answer is a number: "3" is recorded as the int 3, while "three" leads to no
    /// call.
    /// </summary>
    public override void OnBindPhoneSuccess(int type) => Hit(nameof(OnBindPhoneSuccess), (object?)type);
    public override void OnBindPhoneFail(ErrorInfo error) => Hit(nameof(OnBindPhoneFail), (object?)error);
    public override void OnShareSuccess() => Hit(nameof(OnShareSuccess));
    public override void OnShareCanceled() => Hit(nameof(OnShareCanceled));
    public override void OnShareFailed(ErrorInfo error) => Hit(nameof(OnShareFailed), (object?)error);
    /// <summary>
    /// Both values are text, stored with latitude first. An answer that is not an object gives "0"
    /// for each, which cannot be told apart from a real position at zero.
    /// </summary>
    public override void OnGetLocationSuccess(string latitude, string longitude) => Hit(nameof(OnGetLocationSuccess), (object?)latitude, (object?)longitude);
    public override void OnGetLocationFailed(ErrorInfo error) => Hit(nameof(OnGetLocationFailed), (object?)error);
    public override void OnCheckShortcutSuccess(bool value) => Hit(nameof(OnCheckShortcutSuccess), (object?)value);
    public override void OnCheckShortcutFailed(ErrorInfo error) => Hit(nameof(OnCheckShortcutFailed), (object?)error);
    public override void OnAddShortcutSuccess() => Hit(nameof(OnAddShortcutSuccess));
    public override void OnAddShortcutFailed(ErrorInfo error) => Hit(nameof(OnAddShortcutFailed), (object?)error);
    public override void OnRecorderStartSuccess() => Hit(nameof(OnRecorderStartSuccess));
    public override void OnRecorderStartFailed(ErrorInfo error) => Hit(nameof(OnRecorderStartFailed), (object?)error);
    /// <summary>
    /// Args[0] is the path and Args[1] an int. An empty answer is still recorded, as "" and 0.
    /// </summary>
    public override void OnRecorderStopSuccess(string videoPath, int time) => Hit(nameof(OnRecorderStopSuccess), (object?)videoPath, (object?)time);
    public override void OnRecorderStopFailed(ErrorInfo error) => Hit(nameof(OnRecorderStopFailed), (object?)error);
    /// <summary>
    /// The list is never shortened for odd entries: an entry that is not an object arrives as a
    /// product with empty fields.
    /// </summary>
    public override void OnQuerySuccess(List<ProductInfo> products) => Hit(nameof(OnQuerySuccess), (object?)products);
    public override void OnQueryFailed(ErrorInfo error) => Hit(nameof(OnQueryFailed), (object?)error);
    public override void OnClickReview() => Hit(nameof(OnClickReview));
    public override void OnClickNextTime() => Hit(nameof(OnClickNextTime));
    public override void OnClickRefused() => Hit(nameof(OnClickRefused));
    public override void OnGetBindInfoSuccess(UserBindInfo bindInfo) => Hit(nameof(OnGetBindInfoSuccess), (object?)bindInfo);
    public override void OnGetBindInfoFailed(ErrorInfo error) => Hit(nameof(OnGetBindInfoFailed), (object?)error);
    /// <summary>
    /// Carries no argument, so the record shows that a change succeeded but not which language was
    /// chosen.
    /// </summary>
    public override void OnChangeLanguageSuccess() => Hit(nameof(OnChangeLanguageSuccess));
    public override void OnChangeLanguageFailed(ErrorInfo error) => Hit(nameof(OnChangeLanguageFailed), (object?)error);
    public override void OnRequestPreRegistrationRewardSuccess() => Hit(nameof(OnRequestPreRegistrationRewardSuccess));
    public override void OnRequestPreRegistrationRewardFailed(ErrorInfo error) => Hit(nameof(OnRequestPreRegistrationRewardFailed), (object?)error);
    public override void OnRewardedAdLoaded() => Hit(nameof(OnRewardedAdLoaded));
    public override void OnRewardedAdLoadFailed(ErrorInfo error) => Hit(nameof(OnRewardedAdLoadFailed), (object?)error);
    /// <summary>
    /// Carries the ad unit and scene tag that were passed in the request, unlike
    /// OnRewardedAdLoaded, which has no argument.
    /// </summary>
    public override void OnRewardedAdPlayFinished(RewardVideoData data) => Hit(nameof(OnRewardedAdPlayFinished), (object?)data);
    public override void OnRewardedAdPlayFailed(ErrorInfo error) => Hit(nameof(OnRewardedAdPlayFailed), (object?)error);
    public override void OnRewardedAdSkipped() => Hit(nameof(OnRewardedAdSkipped));
    /// <summary>
    /// The survey list inside may be null, after an empty answer, or empty, after "{}"; code that
    /// reads it has to allow for both.
    /// </summary>
    public override void OnSurveyLoadSuccess(SurveyData data) => Hit(nameof(OnSurveyLoadSuccess), (object?)data);
    public override void OnSurveyLoadFailed(ErrorInfo error) => Hit(nameof(OnSurveyLoadFailed), (object?)error);
    public override void OnShowPopupActivitySuccess(string json) => Hit(nameof(OnShowPopupActivitySuccess), (object?)json);
    public override void OnShowPopupActivityFailed(ErrorInfo error) => Hit(nameof(OnShowPopupActivityFailed), (object?)error);
    public override void OnPayPopupActivitySuccess(PayPopupActivityInfo info) => Hit(nameof(OnPayPopupActivitySuccess), (object?)info);
    public override void OnPayPopupActivityFailed(ErrorInfo error) => Hit(nameof(OnPayPopupActivityFailed), (object?)error);
    public override void OnRequestSubscribeMessageSuccess(SubscribeInfo info) => Hit(nameof(OnRequestSubscribeMessageSuccess), (object?)info);
    public override void OnRequestSubscribeMessageFailed(ErrorInfo error) => Hit(nameof(OnRequestSubscribeMessageFailed), (object?)error);
    public override void OnEnterGameCenterSuccess() => Hit(nameof(OnEnterGameCenterSuccess));
    public override void OnEnterGameCenterFailed(ErrorInfo error) => Hit(nameof(OnEnterGameCenterFailed), (object?)error);
    public override void OnSaveFileSuccess() => Hit(nameof(OnSaveFileSuccess));
    public override void OnSaveFileFailed(ErrorInfo error) => Hit(nameof(OnSaveFileFailed), (object?)error);
    public override void OnCheckFeedSubscribeSuccess(bool value) => Hit(nameof(OnCheckFeedSubscribeSuccess), (object?)value);
    public override void OnCheckFeedSubscribeFailed(ErrorInfo error) => Hit(nameof(OnCheckFeedSubscribeFailed), (object?)error);
    /// <summary>
    /// True for any tested text but "0", so a recorded true can also come from an answer that reads
    /// "false".
    /// </summary>
    public override void OnRequestFeedSubscribeSuccess(bool value) => Hit(nameof(OnRequestFeedSubscribeSuccess), (object?)value);
    public override void OnRequestFeedSubscribeFailed(ErrorInfo error) => Hit(nameof(OnRequestFeedSubscribeFailed), (object?)error);
    /// <summary>
    /// The data member is null when the answer was not an object, and payType then holds its
    /// initial 1.
    /// </summary>
    public override void OnBuyProduct(BuyProductInfo info) => Hit(nameof(OnBuyProduct), (object?)info);
    public override void OnCheckCommonUseSuccess(bool value) => Hit(nameof(OnCheckCommonUseSuccess), (object?)value);
    public override void OnCheckCommonUseFailed(ErrorInfo error) => Hit(nameof(OnCheckCommonUseFailed), (object?)error);
    public override void OnAddCommonUseSuccess() => Hit(nameof(OnAddCommonUseSuccess));
    public override void OnAddCommonUseFailed(ErrorInfo error) => Hit(nameof(OnAddCommonUseFailed), (object?)error);
    public override void OnCheckSecondFloorSuccess(CheckSecondFloorInfo info) => Hit(nameof(OnCheckSecondFloorSuccess), (object?)info);
    public override void OnCheckSecondFloorFailed(ErrorInfo error) => Hit(nameof(OnCheckSecondFloorFailed), (object?)error);
    public override void OnUpdateSecondFloorSuccess() => Hit(nameof(OnUpdateSecondFloorSuccess));
    public override void OnUpdateSecondFloorFailed(ErrorInfo error) => Hit(nameof(OnUpdateSecondFloorFailed), (object?)error);
    public override void OnStartGameLiveSuccess() => Hit(nameof(OnStartGameLiveSuccess));
    public override void OnStartGameLiveFailed(ErrorInfo error) => Hit(nameof(OnStartGameLiveFailed), (object?)error);
    /// <summary>
    /// The success hooks in this group take no arguments and have closely similar names, so the
    /// recorded name is the one thing that tells them apart.
    /// </summary>
    public override void OnOpenChannelsLiveCollectionSuccess() => Hit(nameof(OnOpenChannelsLiveCollectionSuccess));
    public override void OnOpenChannelsLiveCollectionFailed(ErrorInfo error) => Hit(nameof(OnOpenChannelsLiveCollectionFailed), (object?)error);
    public override void OnOpenChannelsLiveSuccess() => Hit(nameof(OnOpenChannelsLiveSuccess));
    public override void OnOpenChannelsLiveFailed(ErrorInfo error) => Hit(nameof(OnOpenChannelsLiveFailed), (object?)error);
    public override void OnOpenChannelsUserProfileSuccess() => Hit(nameof(OnOpenChannelsUserProfileSuccess));
    public override void OnOpenChannelsUserProfileFailed(ErrorInfo error) => Hit(nameof(OnOpenChannelsUserProfileFailed), (object?)error);
    public override void OnOpenChannelsEventSuccess() => Hit(nameof(OnOpenChannelsEventSuccess));
    public override void OnOpenChannelsEventFailed(ErrorInfo error) => Hit(nameof(OnOpenChannelsEventFailed), (object?)error);
    public override void OnOpenChannelsActivitySuccess() => Hit(nameof(OnOpenChannelsActivitySuccess));
    public override void OnOpenChannelsActivityFailed(ErrorInfo error) => Hit(nameof(OnOpenChannelsActivityFailed), (object?)error);
    public override void OnReserveChannelsLiveSuccess(string json) => Hit(nameof(OnReserveChannelsLiveSuccess), (object?)json);
    public override void OnReserveChannelsLiveFailed(ErrorInfo error) => Hit(nameof(OnReserveChannelsLiveFailed), (object?)error);
    public override void OnGetChannelsLiveInfoSuccess(ChannelsLiveInfo info) => Hit(nameof(OnGetChannelsLiveInfoSuccess), (object?)info);
    public override void OnGetChannelsLiveInfoFailed(ErrorInfo error) => Hit(nameof(OnGetChannelsLiveInfoFailed), (object?)error);
    public override void OnGetChannelsLiveNoticeInfoSuccess(ChannelsLiveNoticeInfo info) => Hit(nameof(OnGetChannelsLiveNoticeInfoSuccess), (object?)info);
    public override void OnGetChannelsLiveNoticeInfoFailed(ErrorInfo error) => Hit(nameof(OnGetChannelsLiveNoticeInfoFailed), (object?)error);
    /// <summary>
    /// A bound result holds the platform as an enum value, so 2 in the answer is compared as
    /// BIND_PLATFORM_TYPE.GOOGLE.
    /// </summary>
    public override void OnBindAccountSuccess(BindAccountResult result) => Hit(nameof(OnBindAccountSuccess), (object?)result);
    public override void OnBindAccountFailed(ErrorInfo error) => Hit(nameof(OnBindAccountFailed), (object?)error);
    /// <summary>
    /// Args[0] is the function name and Args[1] the parameters as text, which is empty when the
    /// link supplied them as an object. A link with empty text never gets here.
    /// </summary>
    public override void OnDeepLink(string funcName, string parameters) => Hit(nameof(OnDeepLink), (object?)funcName, (object?)parameters);
    public override void OnSelectImageSuccess(ImageData image) => Hit(nameof(OnSelectImageSuccess), (object?)image);
    public override void OnSelectImageFailed(ErrorInfo error) => Hit(nameof(OnSelectImageFailed), (object?)error);
    public override void OnSubmitCustomerServiceOrderSuccess() => Hit(nameof(OnSubmitCustomerServiceOrderSuccess));
    public override void OnSubmitCustomerServiceOrderFailed(ErrorInfo error) => Hit(nameof(OnSubmitCustomerServiceOrderFailed), (object?)error);
    public override void OnRegisterCustomerServiceMsgCallback(CustomerServiceMsgData data) => Hit(nameof(OnRegisterCustomerServiceMsgCallback), (object?)data);
    /// <summary>
    /// CallbackOnReceiveCustomerServiceMessage ends here although its name suggests another hook,
    /// which is why the entry point test lists it under Exceptions.
    /// </summary>
    public override void OnStartCustomerServiceMsgHeartbeatSuccess(CustomerServiceMsgData data) => Hit(nameof(OnStartCustomerServiceMsgHeartbeatSuccess), (object?)data);
}
