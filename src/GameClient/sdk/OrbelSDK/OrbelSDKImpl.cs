using GameCommon;
namespace OrbelSDK;

/// <summary>
/// One operation per feature of the publisher's SDK. A platform implements what it supports; every other operation
/// logs that the platform lacks it ("该平台暂不支持此接口实现") and answers neutrally (false, the empty text, an empty
/// record). Call it on the main thread. Most requests are answered later, as a message to the registered
/// <see cref="OrbelSDKListener"/> on the main thread; the value queries (the URLs, tokens and flags) answer at once.
/// </summary>
public abstract class OrbelSDKImpl
{
    /// <summary>
    /// The text says that this platform does not yet support the interface. It doesn't name the
    /// operation, so the log alone won't show which call was made.
    /// </summary>
    internal const string Unsupported = "该平台暂不支持此接口实现";

    /// <summary>
    /// Names the listener that receives the SDK's answers: the SDK sends its messages to the scene object that carries
    /// it.
    /// </summary>
    /// <param name="listener">The listener; its scene object's name is what the SDK is told.</param>
    public abstract void SetListener(OrbelSDKListener listener);

    /// <summary>
    /// Initialises the SDK with the application's credentials; answered by <see cref="OrbelSDKListener.OnInitSuccess"/>
    /// or <see cref="OrbelSDKListener.OnInitFailed"/>.
    /// </summary>
    /// <param name="cfg">The application's credentials.</param>
    public abstract void Init(InitConfig cfg);

    /// <summary>
    /// Shows the SDK's login; answered by <see cref="OrbelSDKListener.OnLoginSuccess"/>, <see
    /// cref="OrbelSDKListener.OnLoginFailed"/> or <see cref="OrbelSDKListener.OnLoginCanceled"/>.
    /// </summary>
    public abstract void Login();

    /// <summary>
    /// Starts a payment; answered by <see cref="OrbelSDKListener.OnPaymentCompleted"/>, <see
    /// cref="OrbelSDKListener.OnPaymentCanceled"/> or <see cref="OrbelSDKListener.OnPaymentFailed"/>.
    /// </summary>
    /// <param name="info">The order to pay.</param>
    public abstract void Pay(OrderInfo info);

    /// <summary>Reports a role event (login, creation, level-up, ...) to the publisher; not answered.</summary>
    /// <param name="info">The event and the role.</param>
    public abstract void ReportGameInfo(GameInfo info);

    /// <summary>
    /// Asks the SDK to exit; answered by <see cref="OrbelSDKListener.OnExitGame"/>, or by <see
    /// cref="OrbelSDKListener.OnShowExitDialog"/> when the game is to show its own exit dialog.
    /// </summary>
    public virtual void Exit() => NotSupported();

    /// <summary>Releases the SDK before the application quits; not answered.</summary>
    public virtual void ReleaseSDK() => NotSupported();

    /// <summary>Reports a custom game event to the publisher's data service; not answered.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="jsonParams">The event's properties as a JSON text; "null" sends the name alone.</param>
    public abstract void ReportBDCustomEvent(string eventName, string jsonParams);

    /// <summary>
    /// Asks whether the SDK has a user centre; answered by <see
    /// cref="OrbelSDKListener.OnIsUserCenterSupportedSuccess"/> or <see
    /// cref="OrbelSDKListener.OnIsUserCenterSupportedFail"/>.
    /// </summary>
    public virtual void IsUserCenterSupported() => NotSupported();

    /// <summary>Opens the SDK's user centre for the role; not answered.</summary>
    /// <param name="info">The role that opens it.</param>
    public virtual void EnterUserCenter(RoleInfo info) => NotSupported();

    /// <summary>
    /// Asks whether the SDK can switch accounts; answered by <see
    /// cref="OrbelSDKListener.OnIsSwitchAccountSupportedSuccess"/> or <see
    /// cref="OrbelSDKListener.OnIsSwitchAccountSupportedFail"/>.
    /// </summary>
    public virtual void IsSwitchAccountSupported() => NotSupported();

    /// <summary>
    /// Logs the account out; answered by <see cref="OrbelSDKListener.OnLogout"/> (an account switch starts with a
    /// logout and ends in <see cref="OrbelSDKListener.OnSwitchAccountSuccess"/>).
    /// </summary>
    public virtual void Logout() => NotSupported();

    /// <summary>
    /// Binds a phone number to the account; answered by <see cref="OrbelSDKListener.OnBindPhoneSuccess"/> or <see
    /// cref="OrbelSDKListener.OnBindPhoneFail"/>.
    /// </summary>
    /// <param name="info">The number and its verification code.</param>
    public virtual void BindPhone(BindPhoneInfo info) => NotSupported();

    /// <summary>
    /// Shares content; answered by <see cref="OrbelSDKListener.OnShareSuccess"/>, <see
    /// cref="OrbelSDKListener.OnShareCanceled"/> or <see cref="OrbelSDKListener.OnShareFailed"/>.
    /// </summary>
    /// <param name="config">What to share and where.</param>
    public virtual void Share(ShareConfig config) => NotSupported();

    /// <summary>
    /// Asks for the device's location; answered by <see cref="OrbelSDKListener.OnGetLocationSuccess"/> or <see
    /// cref="OrbelSDKListener.OnGetLocationFailed"/>.
    /// </summary>
    public virtual void GetLocation() => NotSupported();

    /// <summary>Opens the publisher's customer service; not answered.</summary>
    /// <param name="info">The session key and the role.</param>
    public virtual void EnterCustomerServices(CustomerServicesInfo info) => NotSupported();

    /// <summary>Whether the platform offers a feature.</summary>
    /// <param name="functionName">The feature's name as the platform knows it.</param>
    /// <returns>True when the feature is available; false where the platform cannot tell.</returns>
    public virtual bool CanIUse(string functionName)
    {
        NotSupported();
        return false;
    }

    /// <summary>
    /// Asks whether the game has a home-screen shortcut; answered by <see
    /// cref="OrbelSDKListener.OnCheckShortcutSuccess"/> or <see cref="OrbelSDKListener.OnCheckShortcutFailed"/>.
    /// </summary>
    public virtual void CheckShortcut() => NotSupported();

    /// <summary>
    /// Adds a home-screen shortcut to the game; answered by <see cref="OrbelSDKListener.OnAddShortcutSuccess"/> or <see
    /// cref="OrbelSDKListener.OnAddShortcutFailed"/>.
    /// </summary>
    public virtual void AddShortcut() => NotSupported();

    /// <summary>
    /// Starts recording the screen; answered by <see cref="OrbelSDKListener.OnRecorderStartSuccess"/> or <see
    /// cref="OrbelSDKListener.OnRecorderStartFailed"/>.
    /// </summary>
    /// <param name="duration">How long to record, as the platform measures it.</param>
    public virtual void RecorderStart(int duration) => NotSupported();

    /// <summary>
    /// Stops the screen recording; answered by <see cref="OrbelSDKListener.OnRecorderStopSuccess"/> (with the video's
    /// path and length) or <see cref="OrbelSDKListener.OnRecorderStopFailed"/>.
    /// </summary>
    public virtual void RecorderStop() => NotSupported();

    /// <summary>
    /// Asks the store for products; answered by <see cref="OrbelSDKListener.OnQuerySuccess"/> or <see
    /// cref="OrbelSDKListener.OnQueryFailed"/>.
    /// </summary>
    /// <param name="ids">The product ids, sent as a JSON array in list order.</param>
    public virtual void GetProductList(List<string> ids) => NotSupported();

    /// <summary>
    /// Asks the player to review the game in the store; answered by <see cref="OrbelSDKListener.OnClickReview"/>, <see
    /// cref="OrbelSDKListener.OnClickNextTime"/> or <see cref="OrbelSDKListener.OnClickRefused"/>.
    /// </summary>
    public virtual void EnterStoreReview() => NotSupported();

    /// <summary>Opens a community page; not answered.</summary>
    /// <param name="info">The platform and the page.</param>
    public virtual void EnterCommunity(CommunityInfo info) => NotSupported();

    /// <summary>
    /// Asks which platforms the account is bound to; answered by <see cref="OrbelSDKListener.OnGetBindInfoSuccess"/> or
    /// <see cref="OrbelSDKListener.OnGetBindInfoFailed"/>.
    /// </summary>
    public virtual void GetBindInfo() => NotSupported();

    /// <summary>
    /// Changes the SDK's language; answered by <see cref="OrbelSDKListener.OnChangeLanguageSuccess"/> or <see
    /// cref="OrbelSDKListener.OnChangeLanguageFailed"/>.
    /// </summary>
    /// <param name="language">The new language.</param>
    public virtual void ChangeLanguage(SDK_LANGUAGE_TYPE language) => NotSupported();

    /// <summary>Opens a web page.</summary>
    /// <param name="url">The page's address.</param>
    /// <param name="inApp">True to open it inside the game, false for the device's browser.</param>
    public virtual void OpenUrl(string url, bool inApp) => NotSupported();

    /// <summary>
    /// Claims the reward for pre-registering; answered by <see
    /// cref="OrbelSDKListener.OnRequestPreRegistrationRewardSuccess"/> or <see
    /// cref="OrbelSDKListener.OnRequestPreRegistrationRewardFailed"/>.
    /// </summary>
    /// <param name="order">The reward's order.</param>
    /// <param name="showLoading">Whether the SDK shows a loading indicator meanwhile.</param>
    public virtual void RequestPreRegistrationReward(OrderInfo order, bool showLoading) => NotSupported();

    /// <summary>The address of the privacy policy, answered at once.</summary>
    /// <returns>The address; empty where the platform has none, null when the SDK could not be asked.</returns>
    public virtual string? GetPrivacyUrl()
    {
        NotSupported();
        return "";
    }

    /// <summary>Shows the privacy policy in the SDK's own view; not answered.</summary>
    public virtual void ShowPrivacyContent() => NotSupported();

    /// <summary>The address of the user agreement, answered at once.</summary>
    /// <returns>The address; empty where the platform has none, null when the SDK could not be asked.</returns>
    public virtual string? GetUserAgreementUrl()
    {
        NotSupported();
        return "";
    }

    /// <summary>Shows the user agreement in the SDK's own view; not answered.</summary>
    public virtual void ShowUserAgreementContent() => NotSupported();

    /// <summary>Whether the account is bound to a third-party platform, answered at once.</summary>
    /// <returns>True when it is bound; false when not, or when the SDK could not be asked.</returns>
    public virtual bool GetBindAccountStatus()
    {
        NotSupported();
        return false;
    }

    /// <summary>
    /// Asks for the application's information (channel codes, the publisher's device id); answered by <see
    /// cref="OrbelSDKListener.OnGetDataInfoSuccess"/>.
    /// </summary>
    public virtual void GetDataInfo() => NotSupported();

    /// <summary>
    /// Loads a rewarded video ahead of showing it; answered by <see cref="OrbelSDKListener.OnRewardedAdLoaded"/> or
    /// <see cref="OrbelSDKListener.OnRewardedAdLoadFailed"/>.
    /// </summary>
    /// <param name="info">The video to load.</param>
    public virtual void LoadRewardedAd(RewardVideoInfo info) => NotSupported();

    /// <summary>
    /// Shows a rewarded video; answered by <see cref="OrbelSDKListener.OnRewardedAdPlayFinished"/> (the player earned
    /// the reward), <see cref="OrbelSDKListener.OnRewardedAdSkipped"/> or <see
    /// cref="OrbelSDKListener.OnRewardedAdPlayFailed"/>.
    /// </summary>
    /// <param name="info">The video to show.</param>
    public virtual void ShowRewardedAd(RewardVideoInfo info) => NotSupported();

    /// <summary>Sends an event to AppsFlyer through the SDK; not answered.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="jsonParams">The event's properties as a JSON text; "null" sends the name alone.</param>
    public virtual void LogAppsFlyerEvent(string eventName, string jsonParams) => NotSupported();

    /// <summary>Sends an event to Facebook's analytics through the SDK; not answered.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="jsonParams">The event's properties as a JSON text; "null" sends the name alone.</param>
    public virtual void LogFacebookEvent(string eventName, string jsonParams) => NotSupported();

    /// <summary>Sends an event to Firebase analytics through the SDK; not answered.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="jsonParams">The event's properties as a JSON text; "null" sends the name alone.</param>
    public virtual void LogFireBaseEvent(string eventName, string jsonParams) => NotSupported();

    /// <summary>Sends an event to TikTok's analytics through the SDK; not answered.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="jsonParams">The event's properties as a JSON text; "null" sends the name alone.</param>
    public virtual void LogTikTokEvent(string eventName, string jsonParams) => NotSupported();

    /// <summary>Sends an event to the SDK's own analytics; not answered.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="jsonParams">The event's properties as a JSON text; "null" sends the name alone.</param>
    public virtual void LogEvent(string eventName, string jsonParams) => NotSupported();

    /// <summary>
    /// Asks whether a survey waits for the role; answered by <see cref="OrbelSDKListener.OnSurveyLoadSuccess"/> or <see
    /// cref="OrbelSDKListener.OnSurveyLoadFailed"/>.
    /// </summary>
    /// <param name="role">The role the survey is for.</param>
    public virtual void LoadSurveyPage(RoleInfo role) => NotSupported();

    /// <summary>Shows the waiting survey; not answered.</summary>
    /// <param name="role">The role the survey is for.</param>
    public virtual void ShowSurveyPage(RoleInfo role) => NotSupported();

    /// <summary>
    /// Shows one of the SDK's pop-up activities; answered by <see cref="OrbelSDKListener.OnShowPopupActivitySuccess"/>
    /// or <see cref="OrbelSDKListener.OnShowPopupActivityFailed"/>.
    /// </summary>
    /// <param name="info">The activity.</param>
    public virtual void ShowPopupActivity(PopupActivityInfo info) => NotSupported();

    /// <summary>
    /// Pays for a pop-up activity; answered by <see cref="OrbelSDKListener.OnPayPopupActivitySuccess"/> or <see
    /// cref="OrbelSDKListener.OnPayPopupActivityFailed"/>.
    /// </summary>
    /// <param name="order">The order to pay.</param>
    public virtual void PayPopupActivity(OrderInfo order) => NotSupported();

    /// <summary>
    /// Asks the player to subscribe to the game's messages; answered by <see
    /// cref="OrbelSDKListener.OnRequestSubscribeMessageSuccess"/> or <see
    /// cref="OrbelSDKListener.OnRequestSubscribeMessageFailed"/>.
    /// </summary>
    /// <param name="locations">The markers of the messages to subscribe to.</param>
    /// <param name="type">The kind of subscription, as the platform names it.</param>
    public virtual void RequestSubscribeMessage(string[] locations, string type) => NotSupported();

    /// <summary>How the game was launched (scene, query, share ticket), answered at once.</summary>
    /// <returns>The launch information; a record with an empty scene where the platform has none.</returns>
    public virtual LaunchInfo? GetLaunchOptions()
    {
        NotSupported();
        return new LaunchInfo();
    }

    /// <summary>
    /// Opens the platform's game centre; answered by <see cref="OrbelSDKListener.OnEnterGameCenterSuccess"/> or <see
    /// cref="OrbelSDKListener.OnEnterGameCenterFailed"/>.
    /// </summary>
    /// <param name="type">Which page of it to open, as the platform names it.</param>
    public virtual void EnterGameCenter(string type) => NotSupported();

    /// <summary>
    /// Saves a file on the device; answered by <see cref="OrbelSDKListener.OnSaveFileSuccess"/> or <see
    /// cref="OrbelSDKListener.OnSaveFileFailed"/>.
    /// </summary>
    /// <param name="info">The file and where to save it.</param>
    public virtual void SaveFile(SaveFileInfo info) => NotSupported();

    /// <summary>
    /// Asks whether the player subscribed to a feed; answered by <see
    /// cref="OrbelSDKListener.OnCheckFeedSubscribeSuccess"/> or <see
    /// cref="OrbelSDKListener.OnCheckFeedSubscribeFailed"/>.
    /// </summary>
    /// <param name="info">The subscription to check.</param>
    public virtual void CheckFeedSubscribeStatus(FeedSubscribeInfo info) => NotSupported();

    /// <summary>
    /// Asks the player to subscribe to a feed; answered by <see cref="OrbelSDKListener.OnRequestFeedSubscribeSuccess"/>
    /// or <see cref="OrbelSDKListener.OnRequestFeedSubscribeFailed"/>.
    /// </summary>
    /// <param name="info">The subscription to request.</param>
    public virtual void RequestFeedSubscribe(FeedSubscribeInfo info) => NotSupported();

    /// <summary>
    /// Asks whether the game is on the player's list of commonly used games; answered by <see
    /// cref="OrbelSDKListener.OnCheckCommonUseSuccess"/> or <see cref="OrbelSDKListener.OnCheckCommonUseFailed"/>.
    /// </summary>
    public virtual void CheckCommonUse() => NotSupported();

    /// <summary>
    /// Adds the game to the player's list of commonly used games; answered by <see
    /// cref="OrbelSDKListener.OnAddCommonUseSuccess"/> or <see cref="OrbelSDKListener.OnAddCommonUseFailed"/>.
    /// </summary>
    public virtual void AddCommonUse() => NotSupported();

    /// <summary>
    /// Asks about the game's entry on the platform's second-floor page; answered by <see
    /// cref="OrbelSDKListener.OnCheckSecondFloorSuccess"/> or <see cref="OrbelSDKListener.OnCheckSecondFloorFailed"/>.
    /// </summary>
    public virtual void CheckSecondFloor() => NotSupported();

    /// <summary>
    /// Updates the game's entry on the second-floor page; answered by <see
    /// cref="OrbelSDKListener.OnUpdateSecondFloorSuccess"/> or <see
    /// cref="OrbelSDKListener.OnUpdateSecondFloorFailed"/>.
    /// </summary>
    /// <param name="status">The entry's new state, as the platform numbers it.</param>
    public virtual void UpdateSecondFloor(int status) => NotSupported();

    /// <summary>Whether a code is the one the game was launched with.</summary>
    /// <param name="code">The code to compare.</param>
    /// <returns>True when it matches; false where the platform cannot tell.</returns>
    public virtual bool IsLaunchCode(string code)
    {
        NotSupported();
        return false;
    }

    /// <summary>Whether the player may stream the game live.</summary>
    /// <returns>True when live streaming is available.</returns>
    public virtual bool CheckGameLiveEnabled()
    {
        NotSupported();
        return false;
    }

    /// <summary>Whether a live stream of the game is running.</summary>
    /// <returns>True while streaming.</returns>
    public virtual bool GetGameLiveState()
    {
        NotSupported();
        return false;
    }

    /// <summary>
    /// Starts a live stream of the game; answered by <see cref="OrbelSDKListener.OnStartGameLiveSuccess"/> or <see
    /// cref="OrbelSDKListener.OnStartGameLiveFailed"/>.
    /// </summary>
    /// <param name="extension">Free text attached to the stream.</param>
    /// <param name="query">A query text viewers carry into the game.</param>
    public virtual void StartGameLive(string extension, string query) => NotSupported();

    /// <summary>
    /// Opens the live-stream collection of some channels; answered by <see
    /// cref="OrbelSDKListener.OnOpenChannelsLiveCollectionSuccess"/> or <see
    /// cref="OrbelSDKListener.OnOpenChannelsLiveCollectionFailed"/>.
    /// </summary>
    /// <param name="openIds">The channels' open ids.</param>
    public virtual void OpenChannelsLiveCollection(string[] openIds) => NotSupported();

    /// <summary>Replaces the free text attached to the running live stream.</summary>
    /// <param name="extension">The new text.</param>
    public virtual void SetGameLiveExtension(string extension) => NotSupported();

    /// <summary>
    /// Opens a channel's live stream; answered by <see cref="OrbelSDKListener.OnOpenChannelsLiveSuccess"/> or <see
    /// cref="OrbelSDKListener.OnOpenChannelsLiveFailed"/>.
    /// </summary>
    /// <param name="info">The channel and stream.</param>
    public virtual void OpenChannelsLive(OpenChannelsLiveInfo info) => NotSupported();

    /// <summary>
    /// Opens the game's channel profile; answered by <see cref="OrbelSDKListener.OnOpenChannelsUserProfileSuccess"/> or
    /// <see cref="OrbelSDKListener.OnOpenChannelsUserProfileFailed"/>.
    /// </summary>
    public virtual void OpenChannelsUserProfile() => NotSupported();

    /// <summary>
    /// Opens a channel event page; answered by <see cref="OrbelSDKListener.OnOpenChannelsEventSuccess"/> or <see
    /// cref="OrbelSDKListener.OnOpenChannelsEventFailed"/>.
    /// </summary>
    /// <param name="eventId">The event's id.</param>
    public virtual void OpenChannelsEvent(string eventId) => NotSupported();

    /// <summary>
    /// Opens a channel post; answered by <see cref="OrbelSDKListener.OnOpenChannelsActivitySuccess"/> or <see
    /// cref="OrbelSDKListener.OnOpenChannelsActivityFailed"/>.
    /// </summary>
    /// <param name="feedId">The post's feed id.</param>
    public virtual void OpenChannelsActivity(string feedId) => NotSupported();

    /// <summary>
    /// Reserves an announced live stream for the player; answered by <see
    /// cref="OrbelSDKListener.OnReserveChannelsLiveSuccess"/> or <see
    /// cref="OrbelSDKListener.OnReserveChannelsLiveFailed"/>.
    /// </summary>
    /// <param name="noticeId">The announcement's id (<see cref="ChannelsLiveNoticeInfo.noticeId"/>).</param>
    public virtual void ReserveChannelsLive(string noticeId) => NotSupported();

    /// <summary>
    /// Asks about a channel's live stream; answered by <see cref="OrbelSDKListener.OnGetChannelsLiveInfoSuccess"/> or
    /// <see cref="OrbelSDKListener.OnGetChannelsLiveInfoFailed"/>.
    /// </summary>
    /// <param name="param">The channel and period.</param>
    public virtual void GetChannelsLiveInfo(ChannelsLiveParam param) => NotSupported();

    /// <summary>
    /// Asks about the game channel's announced live stream; answered by <see
    /// cref="OrbelSDKListener.OnGetChannelsLiveNoticeInfoSuccess"/> or <see
    /// cref="OrbelSDKListener.OnGetChannelsLiveNoticeInfoFailed"/>.
    /// </summary>
    public virtual void GetChannelsLiveNoticeInfo() => NotSupported();

    /// <summary>Reports a game event to the channel; not answered.</summary>
    /// <param name="info">The event.</param>
    public virtual void ReportChannelGameInfo(ChannelGameInfo info) => NotSupported();

    /// <summary>The device's open advertising id, answered at once.</summary>
    /// <returns>The id; empty where the platform has none, null when the SDK could not be asked.</returns>
    public virtual string? GetOAID()
    {
        NotSupported();
        return "";
    }

    /// <summary>
    /// Binds the account to a platform account; answered by <see cref="OrbelSDKListener.OnBindAccountSuccess"/> or <see
    /// cref="OrbelSDKListener.OnBindAccountFailed"/>.
    /// </summary>
    /// <param name="type">The platform to bind.</param>
    public virtual void BindAccount(BIND_PLATFORM_TYPE type) => NotSupported();

    /// <summary>The device's Firebase token, answered at once.</summary>
    /// <returns>The token; empty where the platform has none, null when the SDK could not be asked.</returns>
    public virtual string? GetFirebaseToken()
    {
        NotSupported();
        return "";
    }

    /// <summary>The parameters of the deep link that opened the game, answered at once.</summary>
    /// <returns>
    /// One entry per top-level key of the SDK's answer, each value as text (a nested object or array as the empty
    /// text); empty when there is no link.
    /// </returns>
    public virtual Dictionary<string, string> GetDeeplinkParams()
    {
        NotSupported();
        return new Dictionary<string, string>();
    }

    /// <summary>
    /// Lets the player pick an image; answered by <see cref="OrbelSDKListener.OnSelectImageSuccess"/> or <see
    /// cref="OrbelSDKListener.OnSelectImageFailed"/>.
    /// </summary>
    /// <param name="config">Quality and what the answer carries.</param>
    public virtual void SelectImage(SelectImageConfig config) => NotSupported();

    /// <summary>
    /// Submits a customer-service ticket; answered by <see
    /// cref="OrbelSDKListener.OnSubmitCustomerServiceOrderSuccess"/> or <see
    /// cref="OrbelSDKListener.OnSubmitCustomerServiceOrderFailed"/>.
    /// </summary>
    /// <param name="config">The ticket.</param>
    public virtual void SubmitCustomerServiceOrder(CustomerServiceOrderConfig config) => NotSupported();

    /// <summary>
    /// Starts looking for new customer-service messages at an interval; each look is answered by <see
    /// cref="OrbelSDKListener.OnStartCustomerServiceMsgHeartbeatSuccess"/>.
    /// </summary>
    /// <param name="config">The interval.</param>
    public virtual void StartCustomerServiceMsgHeartbeat(CustomerServiceMsgConfig config) => NotSupported();

    /// <summary>Stops looking for new customer-service messages.</summary>
    public virtual void StopCustomerServiceMsgHeartbeat() => NotSupported();

    /// <summary>Writes a text to the SDK's own log.</summary>
    /// <param name="message">The text, sent unchanged.</param>
    public virtual void LogMessage(string message) => NotSupported();

    /// <summary>Writes parameters to the SDK's own log.</summary>
    /// <param name="jsonParams">The parameters as a JSON text; "null" sends an empty object.</param>
    public virtual void LogParams(string jsonParams) => NotSupported();

    /// <summary>
    /// Logs and returns without throwing, so game code can call any operation on any platform. An
    /// override shouldn't call its base method, or the log will report a working feature as
    /// unsupported.
    /// </summary>
    private static void NotSupported() => GameLogger.Log(Unsupported);
}
