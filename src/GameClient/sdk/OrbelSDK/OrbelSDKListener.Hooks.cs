namespace OrbelSDK;

// The hooks the entry points call, in slot order. The twelve abstract ones every listener must handle; the others
// do nothing unless a derived listener overrides them.
public abstract partial class OrbelSDKListener
{
    /// <summary>The SDK is initialised (after <see cref="OrbelSDKImpl.Init"/>).</summary>
    /// <param name="initData">What the SDK reports about the application.</param>
    public abstract void OnInitSuccess(InitData initData);
    /// <summary>The SDK could not be initialised.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public abstract void OnInitFailed(ErrorInfo error);
    /// <summary>The player logged in.</summary>
    /// <param name="userData">The account, with its token and signature for the game's servers.</param>
    public abstract void OnLoginSuccess(UserData userData);
    /// <summary>The login failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public abstract void OnLoginFailed(ErrorInfo error);
    /// <summary>The player closed the login without logging in.</summary>
    public abstract void OnLoginCanceled();
    /// <summary>The account was logged out, asked for by the game or from the SDK's own interface.</summary>
    public abstract void OnLogout();
    /// <summary>The player switched to another account, which is now logged in.</summary>
    /// <param name="userData">The new account.</param>
    public abstract void OnSwitchAccountSuccess(UserData userData);
    /// <summary>A payment went through.</summary>
    /// <param name="paymentInfo">
    /// Where the payment continues outside the game (scan code or web page); null when the SDK sent no details.
    /// </param>
    public abstract void OnPaymentCompleted(PaymentInfo? paymentInfo);
    /// <summary>The player cancelled the payment.</summary>
    public abstract void OnPaymentCanceled();
    /// <summary>The payment failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public abstract void OnPaymentFailed(ErrorInfo error);
    /// <summary>The application's information arrived (after <see cref="OrbelSDKImpl.GetDataInfo"/>).</summary>
    /// <param name="dataInfo">Channel codes and the publisher's device id.</param>
    public virtual void OnGetDataInfoSuccess(DataInfo dataInfo) { }
    /// <summary>The SDK leaves the exit to the game: show the game's own exit dialog.</summary>
    public abstract void OnShowExitDialog();
    /// <summary>The player confirmed the SDK's exit dialog: the game is to quit.</summary>
    public abstract void OnExitGame();
    /// <summary>The answer to <see cref="OrbelSDKImpl.IsUserCenterSupported"/>.</summary>
    /// <param name="value">True when the SDK has a user centre (the SDK sent "1").</param>
    public virtual void OnIsUserCenterSupportedSuccess(bool value) { }
    /// <summary>The SDK could not tell whether it has a user centre.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnIsUserCenterSupportedFail(ErrorInfo error) { }
    /// <summary>The answer to <see cref="OrbelSDKImpl.IsSwitchAccountSupported"/>.</summary>
    /// <param name="value">True when the SDK can switch accounts (the SDK sent "1").</param>
    public virtual void OnIsSwitchAccountSupportedSuccess(bool value) { }
    /// <summary>The SDK could not tell whether it can switch accounts.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnIsSwitchAccountSupportedFail(ErrorInfo error) { }
    /// <summary>A phone number was bound to the account (after <see cref="OrbelSDKImpl.BindPhone"/>).</summary>
    /// <param name="type">The kind of binding, as the SDK numbers it.</param>
    public virtual void OnBindPhoneSuccess(int type) { }
    /// <summary>The phone number could not be bound.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnBindPhoneFail(ErrorInfo error) { }
    /// <summary>The content was shared (after <see cref="OrbelSDKImpl.Share"/>).</summary>
    public virtual void OnShareSuccess() { }
    /// <summary>The player cancelled the share.</summary>
    public virtual void OnShareCanceled() { }
    /// <summary>The share failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnShareFailed(ErrorInfo error) { }
    /// <summary>
    /// The device's location arrived (after <see cref="OrbelSDKImpl.GetLocation"/>); both texts are "0" when the SDK
    /// sent no object.
    /// </summary>
    /// <param name="latitude">The latitude as text.</param>
    /// <param name="longitude">The longitude as text.</param>
    public virtual void OnGetLocationSuccess(string latitude, string longitude) { }
    /// <summary>The location could not be found.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnGetLocationFailed(ErrorInfo error) { }
    /// <summary>The answer to <see cref="OrbelSDKImpl.CheckShortcut"/>.</summary>
    /// <param name="value">True when the game has a home-screen shortcut.</param>
    public virtual void OnCheckShortcutSuccess(bool value) { }
    /// <summary>The SDK could not tell whether the game has a shortcut.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnCheckShortcutFailed(ErrorInfo error) { }
    /// <summary>The home-screen shortcut was added (after <see cref="OrbelSDKImpl.AddShortcut"/>).</summary>
    public virtual void OnAddShortcutSuccess() { }
    /// <summary>The shortcut could not be added.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnAddShortcutFailed(ErrorInfo error) { }
    /// <summary>The screen recording started (after <see cref="OrbelSDKImpl.RecorderStart"/>).</summary>
    public virtual void OnRecorderStartSuccess() { }
    /// <summary>The screen recording could not start.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRecorderStartFailed(ErrorInfo error) { }
    /// <summary>
    /// The screen recording stopped (after <see cref="OrbelSDKImpl.RecorderStop"/>); empty and 0 when the SDK sent no
    /// object.
    /// </summary>
    /// <param name="videoPath">Where the video was saved.</param>
    /// <param name="time">The video's length, as the SDK measures it.</param>
    public virtual void OnRecorderStopSuccess(string videoPath, int time) { }
    /// <summary>The screen recording could not be stopped or saved.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRecorderStopFailed(ErrorInfo error) { }
    /// <summary>The store's products arrived (after <see cref="OrbelSDKImpl.GetProductList"/>).</summary>
    /// <param name="products">One record per product, in the SDK's order; empty when the answer had none.</param>
    public virtual void OnQuerySuccess(List<ProductInfo> products) { }
    /// <summary>The product query failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnQueryFailed(ErrorInfo error) { }
    /// <summary>
    /// The player chose to review the game in the store (after <see cref="OrbelSDKImpl.EnterStoreReview"/>).
    /// </summary>
    public virtual void OnClickReview() { }
    /// <summary>The player chose to review the game later.</summary>
    public virtual void OnClickNextTime() { }
    /// <summary>The player refused to review the game.</summary>
    public virtual void OnClickRefused() { }
    /// <summary>The account's bindings arrived (after <see cref="OrbelSDKImpl.GetBindInfo"/>).</summary>
    /// <param name="bindInfo">Which platforms are bound and which may be bound.</param>
    public virtual void OnGetBindInfoSuccess(UserBindInfo bindInfo) { }
    /// <summary>The account's bindings could not be read.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnGetBindInfoFailed(ErrorInfo error) { }
    /// <summary>The SDK's language was changed (after <see cref="OrbelSDKImpl.ChangeLanguage"/>).</summary>
    public virtual void OnChangeLanguageSuccess() { }
    /// <summary>The SDK's language could not be changed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnChangeLanguageFailed(ErrorInfo error) { }
    /// <summary>
    /// The pre-registration reward was granted (after <see cref="OrbelSDKImpl.RequestPreRegistrationReward"/>).
    /// </summary>
    public virtual void OnRequestPreRegistrationRewardSuccess() { }
    /// <summary>The pre-registration reward could not be granted.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRequestPreRegistrationRewardFailed(ErrorInfo error) { }
    /// <summary>
    /// The rewarded video is loaded and can be shown (after <see cref="OrbelSDKImpl.LoadRewardedAd"/>).
    /// </summary>
    public virtual void OnRewardedAdLoaded() { }
    /// <summary>The rewarded video could not be loaded.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRewardedAdLoadFailed(ErrorInfo error) { }
    /// <summary>
    /// The rewarded video played to the end: grant the reward (after <see cref="OrbelSDKImpl.ShowRewardedAd"/>).
    /// </summary>
    /// <param name="data">The video that played.</param>
    public virtual void OnRewardedAdPlayFinished(RewardVideoData data) { }
    /// <summary>The rewarded video could not be played.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRewardedAdPlayFailed(ErrorInfo error) { }
    /// <summary>The player skipped the rewarded video: no reward.</summary>
    public virtual void OnRewardedAdSkipped() { }
    /// <summary>The survey check arrived (after <see cref="OrbelSDKImpl.LoadSurveyPage"/>).</summary>
    /// <param name="data">Whether a survey waits, and which.</param>
    public virtual void OnSurveyLoadSuccess(SurveyData data) { }
    /// <summary>The survey check failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnSurveyLoadFailed(ErrorInfo error) { }
    /// <summary>The pop-up activity was shown (after <see cref="OrbelSDKImpl.ShowPopupActivity"/>).</summary>
    /// <param name="json">The SDK's answer, as the JSON text it sent.</param>
    public virtual void OnShowPopupActivitySuccess(string json) { }
    /// <summary>The pop-up activity could not be shown.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnShowPopupActivityFailed(ErrorInfo error) { }
    /// <summary>The pop-up activity was paid for (after <see cref="OrbelSDKImpl.PayPopupActivity"/>).</summary>
    /// <param name="info">The paid level and the payment's details.</param>
    public virtual void OnPayPopupActivitySuccess(PayPopupActivityInfo info) { }
    /// <summary>Paying for the pop-up activity failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnPayPopupActivityFailed(ErrorInfo error) { }
    /// <summary>
    /// The player answered the subscription request (after <see cref="OrbelSDKImpl.RequestSubscribeMessage"/>).
    /// </summary>
    /// <param name="info">The platform's answer.</param>
    public virtual void OnRequestSubscribeMessageSuccess(SubscribeInfo info) { }
    /// <summary>The subscription request failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRequestSubscribeMessageFailed(ErrorInfo error) { }
    /// <summary>The game centre opened (after <see cref="OrbelSDKImpl.EnterGameCenter"/>).</summary>
    public virtual void OnEnterGameCenterSuccess() { }
    /// <summary>The game centre could not be opened.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnEnterGameCenterFailed(ErrorInfo error) { }
    /// <summary>The file was saved (after <see cref="OrbelSDKImpl.SaveFile"/>).</summary>
    public virtual void OnSaveFileSuccess() { }
    /// <summary>The file could not be saved.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnSaveFileFailed(ErrorInfo error) { }
    /// <summary>The answer to <see cref="OrbelSDKImpl.CheckFeedSubscribeStatus"/>.</summary>
    /// <param name="value">True when the player is subscribed (anything but "0" from the SDK).</param>
    public virtual void OnCheckFeedSubscribeSuccess(bool value) { }
    /// <summary>The feed subscription could not be checked.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnCheckFeedSubscribeFailed(ErrorInfo error) { }
    /// <summary>
    /// The player answered the feed subscription request (after <see cref="OrbelSDKImpl.RequestFeedSubscribe"/>).
    /// </summary>
    /// <param name="value">True when the player subscribed (anything but "0" from the SDK).</param>
    public virtual void OnRequestFeedSubscribeSuccess(bool value) { }
    /// <summary>The feed subscription request failed.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnRequestFeedSubscribeFailed(ErrorInfo error) { }
    /// <summary>The player bought a product outside a game request (for example in the publisher's store).</summary>
    /// <param name="info">The purchase.</param>
    public virtual void OnBuyProduct(BuyProductInfo info) { }
    /// <summary>The answer to <see cref="OrbelSDKImpl.CheckCommonUse"/>.</summary>
    /// <param name="value">True when the game is on the player's list.</param>
    public virtual void OnCheckCommonUseSuccess(bool value) { }
    /// <summary>The list of commonly used games could not be checked.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnCheckCommonUseFailed(ErrorInfo error) { }
    /// <summary>
    /// The game was added to the player's list of commonly used games (after <see cref="OrbelSDKImpl.AddCommonUse"/>).
    /// </summary>
    public virtual void OnAddCommonUseSuccess() { }
    /// <summary>The game could not be added to the list.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnAddCommonUseFailed(ErrorInfo error) { }
    /// <summary>The answer to <see cref="OrbelSDKImpl.CheckSecondFloor"/>.</summary>
    /// <param name="info">Whether the entry may be shown and whether the player subscribed.</param>
    public virtual void OnCheckSecondFloorSuccess(CheckSecondFloorInfo info) { }
    /// <summary>The second-floor entry could not be checked.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnCheckSecondFloorFailed(ErrorInfo error) { }
    /// <summary>The second-floor entry was updated (after <see cref="OrbelSDKImpl.UpdateSecondFloor"/>).</summary>
    public virtual void OnUpdateSecondFloorSuccess() { }
    /// <summary>The second-floor entry could not be updated.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnUpdateSecondFloorFailed(ErrorInfo error) { }
    /// <summary>The live stream started (after <see cref="OrbelSDKImpl.StartGameLive"/>).</summary>
    public virtual void OnStartGameLiveSuccess() { }
    /// <summary>The live stream could not start.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnStartGameLiveFailed(ErrorInfo error) { }
    /// <summary>
    /// The live-stream collection opened (after <see cref="OrbelSDKImpl.OpenChannelsLiveCollection"/>).
    /// </summary>
    public virtual void OnOpenChannelsLiveCollectionSuccess() { }
    /// <summary>The live-stream collection could not be opened.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnOpenChannelsLiveCollectionFailed(ErrorInfo error) { }
    /// <summary>The channel's live stream opened (after <see cref="OrbelSDKImpl.OpenChannelsLive"/>).</summary>
    public virtual void OnOpenChannelsLiveSuccess() { }
    /// <summary>The channel's live stream could not be opened.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnOpenChannelsLiveFailed(ErrorInfo error) { }
    /// <summary>The channel profile opened (after <see cref="OrbelSDKImpl.OpenChannelsUserProfile"/>).</summary>
    public virtual void OnOpenChannelsUserProfileSuccess() { }
    /// <summary>The channel profile could not be opened.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnOpenChannelsUserProfileFailed(ErrorInfo error) { }
    /// <summary>The channel event page opened (after <see cref="OrbelSDKImpl.OpenChannelsEvent"/>).</summary>
    public virtual void OnOpenChannelsEventSuccess() { }
    /// <summary>The channel event page could not be opened.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnOpenChannelsEventFailed(ErrorInfo error) { }
    /// <summary>The channel post opened (after <see cref="OrbelSDKImpl.OpenChannelsActivity"/>).</summary>
    public virtual void OnOpenChannelsActivitySuccess() { }
    /// <summary>The channel post could not be opened.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnOpenChannelsActivityFailed(ErrorInfo error) { }
    /// <summary>
    /// The announced live stream was reserved (after <see cref="OrbelSDKImpl.ReserveChannelsLive"/>).
    /// </summary>
    /// <param name="json">The SDK's answer, as the JSON text it sent.</param>
    public virtual void OnReserveChannelsLiveSuccess(string json) { }
    /// <summary>The live stream could not be reserved.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnReserveChannelsLiveFailed(ErrorInfo error) { }
    /// <summary>
    /// The channel's live stream information arrived (after <see cref="OrbelSDKImpl.GetChannelsLiveInfo"/>).
    /// </summary>
    /// <param name="info">The stream.</param>
    public virtual void OnGetChannelsLiveInfoSuccess(ChannelsLiveInfo info) { }
    /// <summary>The live stream information could not be read.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnGetChannelsLiveInfoFailed(ErrorInfo error) { }
    /// <summary>
    /// The announced live stream arrived (after <see cref="OrbelSDKImpl.GetChannelsLiveNoticeInfo"/>).
    /// </summary>
    /// <param name="info">The announcement.</param>
    public virtual void OnGetChannelsLiveNoticeInfoSuccess(ChannelsLiveNoticeInfo info) { }
    /// <summary>The announcement could not be read.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnGetChannelsLiveNoticeInfoFailed(ErrorInfo error) { }
    /// <summary>The account binding ended (after <see cref="OrbelSDKImpl.BindAccount"/>).</summary>
    /// <param name="result">The platform and whether it was bound.</param>
    public virtual void OnBindAccountSuccess(BindAccountResult result) { }
    /// <summary>The account could not be bound.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnBindAccountFailed(ErrorInfo error) { }
    /// <summary>The game was opened through a deep link, or received one while running.</summary>
    /// <param name="funcName">The function the link names.</param>
    /// <param name="parameters">The link's parameters as text.</param>
    public virtual void OnDeepLink(string funcName, string parameters) { }
    /// <summary>The player picked an image (after <see cref="OrbelSDKImpl.SelectImage"/>).</summary>
    /// <param name="image">The image, in Base64 and, when asked for, as an address.</param>
    public virtual void OnSelectImageSuccess(ImageData image) { }
    /// <summary>No image was picked, or it could not be read.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnSelectImageFailed(ErrorInfo error) { }
    /// <summary>
    /// The customer-service ticket was submitted (after <see cref="OrbelSDKImpl.SubmitCustomerServiceOrder"/>).
    /// </summary>
    public virtual void OnSubmitCustomerServiceOrderSuccess() { }
    /// <summary>The customer-service ticket could not be submitted.</summary>
    /// <param name="error">The SDK's code and text.</param>
    public virtual void OnSubmitCustomerServiceOrderFailed(ErrorInfo error) { }
    /// <summary>The SDK registered the game for customer-service message notices.</summary>
    /// <param name="data">The account and whether unread messages wait.</param>
    public virtual void OnRegisterCustomerServiceMsgCallback(CustomerServiceMsgData data) { }
    /// <summary>
    /// A look for customer-service messages ended (after <see cref="OrbelSDKImpl.StartCustomerServiceMsgHeartbeat"/>);
    /// called at every interval.
    /// </summary>
    /// <param name="data">The account and whether unread messages wait.</param>
    public virtual void OnStartCustomerServiceMsgHeartbeatSuccess(CustomerServiceMsgData data) { }
}
