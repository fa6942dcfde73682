namespace OrbelSDK;

// The hooks the entry points call, in slot order. The twelve abstract ones every listener must handle; the others
// do nothing unless a derived listener overrides them.
public abstract partial class OrbelSDKListener
{
    public abstract void OnInitSuccess(InitData initData);
    public abstract void OnInitFailed(ErrorInfo error);
    public abstract void OnLoginSuccess(UserData userData);
    public abstract void OnLoginFailed(ErrorInfo error);
    public abstract void OnLoginCanceled();
    public abstract void OnLogout();
    public abstract void OnSwitchAccountSuccess(UserData userData);
    public abstract void OnPaymentCompleted(PaymentInfo? paymentInfo);
    public abstract void OnPaymentCanceled();
    public abstract void OnPaymentFailed(ErrorInfo error);
    public virtual void OnGetDataInfoSuccess(DataInfo dataInfo) { }
    public abstract void OnShowExitDialog();
    public abstract void OnExitGame();
    public virtual void OnIsUserCenterSupportedSuccess(bool value) { }
    public virtual void OnIsUserCenterSupportedFail(ErrorInfo error) { }
    public virtual void OnIsSwitchAccountSupportedSuccess(bool value) { }
    public virtual void OnIsSwitchAccountSupportedFail(ErrorInfo error) { }
    public virtual void OnBindPhoneSuccess(int type) { }
    public virtual void OnBindPhoneFail(ErrorInfo error) { }
    public virtual void OnShareSuccess() { }
    public virtual void OnShareCanceled() { }
    public virtual void OnShareFailed(ErrorInfo error) { }
    public virtual void OnGetLocationSuccess(string latitude, string longitude) { }
    public virtual void OnGetLocationFailed(ErrorInfo error) { }
    public virtual void OnCheckShortcutSuccess(bool value) { }
    public virtual void OnCheckShortcutFailed(ErrorInfo error) { }
    public virtual void OnAddShortcutSuccess() { }
    public virtual void OnAddShortcutFailed(ErrorInfo error) { }
    public virtual void OnRecorderStartSuccess() { }
    public virtual void OnRecorderStartFailed(ErrorInfo error) { }
    public virtual void OnRecorderStopSuccess(string videoPath, int time) { }
    public virtual void OnRecorderStopFailed(ErrorInfo error) { }
    public virtual void OnQuerySuccess(List<ProductInfo> products) { }
    public virtual void OnQueryFailed(ErrorInfo error) { }
    public virtual void OnClickReview() { }
    public virtual void OnClickNextTime() { }
    public virtual void OnClickRefused() { }
    public virtual void OnGetBindInfoSuccess(UserBindInfo bindInfo) { }
    public virtual void OnGetBindInfoFailed(ErrorInfo error) { }
    public virtual void OnChangeLanguageSuccess() { }
    public virtual void OnChangeLanguageFailed(ErrorInfo error) { }
    public virtual void OnRequestPreRegistrationRewardSuccess() { }
    public virtual void OnRequestPreRegistrationRewardFailed(ErrorInfo error) { }
    public virtual void OnRewardedAdLoaded() { }
    public virtual void OnRewardedAdLoadFailed(ErrorInfo error) { }
    public virtual void OnRewardedAdPlayFinished(RewardVideoData data) { }
    public virtual void OnRewardedAdPlayFailed(ErrorInfo error) { }
    public virtual void OnRewardedAdSkipped() { }
    public virtual void OnSurveyLoadSuccess(SurveyData data) { }
    public virtual void OnSurveyLoadFailed(ErrorInfo error) { }
    public virtual void OnShowPopupActivitySuccess(string json) { }
    public virtual void OnShowPopupActivityFailed(ErrorInfo error) { }
    public virtual void OnPayPopupActivitySuccess(PayPopupActivityInfo info) { }
    public virtual void OnPayPopupActivityFailed(ErrorInfo error) { }
    public virtual void OnRequestSubscribeMessageSuccess(SubscribeInfo info) { }
    public virtual void OnRequestSubscribeMessageFailed(ErrorInfo error) { }
    public virtual void OnEnterGameCenterSuccess() { }
    public virtual void OnEnterGameCenterFailed(ErrorInfo error) { }
    public virtual void OnSaveFileSuccess() { }
    public virtual void OnSaveFileFailed(ErrorInfo error) { }
    public virtual void OnCheckFeedSubscribeSuccess(bool value) { }
    public virtual void OnCheckFeedSubscribeFailed(ErrorInfo error) { }
    public virtual void OnRequestFeedSubscribeSuccess(bool value) { }
    public virtual void OnRequestFeedSubscribeFailed(ErrorInfo error) { }
    public virtual void OnBuyProduct(BuyProductInfo info) { }
    public virtual void OnCheckCommonUseSuccess(bool value) { }
    public virtual void OnCheckCommonUseFailed(ErrorInfo error) { }
    public virtual void OnAddCommonUseSuccess() { }
    public virtual void OnAddCommonUseFailed(ErrorInfo error) { }
    public virtual void OnCheckSecondFloorSuccess(CheckSecondFloorInfo info) { }
    public virtual void OnCheckSecondFloorFailed(ErrorInfo error) { }
    public virtual void OnUpdateSecondFloorSuccess() { }
    public virtual void OnUpdateSecondFloorFailed(ErrorInfo error) { }
    public virtual void OnStartGameLiveSuccess() { }
    public virtual void OnStartGameLiveFailed(ErrorInfo error) { }
    public virtual void OnOpenChannelsLiveCollectionSuccess() { }
    public virtual void OnOpenChannelsLiveCollectionFailed(ErrorInfo error) { }
    public virtual void OnOpenChannelsLiveSuccess() { }
    public virtual void OnOpenChannelsLiveFailed(ErrorInfo error) { }
    public virtual void OnOpenChannelsUserProfileSuccess() { }
    public virtual void OnOpenChannelsUserProfileFailed(ErrorInfo error) { }
    public virtual void OnOpenChannelsEventSuccess() { }
    public virtual void OnOpenChannelsEventFailed(ErrorInfo error) { }
    public virtual void OnOpenChannelsActivitySuccess() { }
    public virtual void OnOpenChannelsActivityFailed(ErrorInfo error) { }
    public virtual void OnReserveChannelsLiveSuccess(string json) { }
    public virtual void OnReserveChannelsLiveFailed(ErrorInfo error) { }
    public virtual void OnGetChannelsLiveInfoSuccess(ChannelsLiveInfo info) { }
    public virtual void OnGetChannelsLiveInfoFailed(ErrorInfo error) { }
    public virtual void OnGetChannelsLiveNoticeInfoSuccess(ChannelsLiveNoticeInfo info) { }
    public virtual void OnGetChannelsLiveNoticeInfoFailed(ErrorInfo error) { }
    public virtual void OnBindAccountSuccess(BindAccountResult result) { }
    public virtual void OnBindAccountFailed(ErrorInfo error) { }
    public virtual void OnDeepLink(string funcName, string parameters) { }
    public virtual void OnSelectImageSuccess(ImageData image) { }
    public virtual void OnSelectImageFailed(ErrorInfo error) { }
    public virtual void OnSubmitCustomerServiceOrderSuccess() { }
    public virtual void OnSubmitCustomerServiceOrderFailed(ErrorInfo error) { }
    public virtual void OnRegisterCustomerServiceMsgCallback(CustomerServiceMsgData data) { }
    public virtual void OnStartCustomerServiceMsgHeartbeatSuccess(CustomerServiceMsgData data) { }
}
