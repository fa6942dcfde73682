/*
 * Defines the operations the game can ask of a platform's SDK, with fallbacks for those a platform
 * lacks. A platform class must supply the abstract core: listener, initialisation, login, payment
 * and two kinds of reporting. The fallbacks go through NotSupported, which only logs, and then
 * return false, an empty string or an empty object where a result is due. They raise no
 * OrbelSDKListener hook, so a caller that waits for a success or failure hook after an unsupported
 * operation gets neither.
 */
using GameCommon;
namespace OrbelSDK;

/// <summary>
/// One operation per feature of the publisher's SDK. A platform implements what it supports; every other operation
/// logs that the platform lacks it and answers neutrally.
/// </summary>
public abstract class OrbelSDKImpl
{
    /// <summary>
    /// The text says that this platform does not yet support the interface. It doesn't name the
    /// operation, so the log alone won't show which call was made.
    /// </summary>
    internal const string Unsupported = "该平台暂不支持此接口实现";

    /// <summary>
    /// This class has no field for the listener, so the platform class must keep it itself to be
    /// able to report results.
    /// </summary>
    public abstract void SetListener(OrbelSDKListener listener);

    public abstract void Init(InitConfig cfg);

    public abstract void Login();

    public abstract void Pay(OrderInfo info);

    public abstract void ReportGameInfo(GameInfo info);

    public virtual void Exit() => NotSupported();

    public virtual void ReleaseSDK() => NotSupported();

    /// <summary>
    /// jsonParams is text that is already serialised, as in the other event methods, so the caller
    /// builds the JSON before the call.
    /// </summary>
    public abstract void ReportBDCustomEvent(string eventName, string jsonParams);

    /// <summary>
    /// Returns nothing despite its name; the listener has OnIsUserCenterSupportedSuccess and
    /// OnIsUserCenterSupportedFail for the outcome.
    /// </summary>
    public virtual void IsUserCenterSupported() => NotSupported();

    public virtual void EnterUserCenter(RoleInfo info) => NotSupported();

    public virtual void IsSwitchAccountSupported() => NotSupported();

    public virtual void Logout() => NotSupported();

    public virtual void BindPhone(BindPhoneInfo info) => NotSupported();

    public virtual void Share(ShareConfig config) => NotSupported();

    public virtual void GetLocation() => NotSupported();

    public virtual void EnterCustomerServices(CustomerServicesInfo info) => NotSupported();

    /// <summary>
    /// The fallback never looks at functionName, so it answers false even for operations the
    /// platform class does implement. A platform that wants truthful answers must override this
    /// along with the features. Each query also writes a log line.
    /// </summary>
    public virtual bool CanIUse(string functionName)
    {
        NotSupported();
        return false;
    }

    public virtual void CheckShortcut() => NotSupported();

    public virtual void AddShortcut() => NotSupported();

    public virtual void RecorderStart(int duration) => NotSupported();

    public virtual void RecorderStop() => NotSupported();

    public virtual void GetProductList(List<string> ids) => NotSupported();

    public virtual void EnterStoreReview() => NotSupported();

    public virtual void EnterCommunity(CommunityInfo info) => NotSupported();

    public virtual void GetBindInfo() => NotSupported();

    public virtual void ChangeLanguage(SDK_LANGUAGE_TYPE language) => NotSupported();

    public virtual void OpenUrl(string url, bool inApp) => NotSupported();

    public virtual void RequestPreRegistrationReward(OrderInfo order, bool showLoading) => NotSupported();

    /// <summary>
    /// The fallback gives "", but the return type also lets an override give null, so callers
    /// should test for both before opening the address.
    /// </summary>
    public virtual string? GetPrivacyUrl()
    {
        NotSupported();
        return "";
    }

    public virtual void ShowPrivacyContent() => NotSupported();

    public virtual string? GetUserAgreementUrl()
    {
        NotSupported();
        return "";
    }

    public virtual void ShowUserAgreementContent() => NotSupported();

    /// <summary>
    /// False can mean either that no account is bound or that the platform can't tell; only the log
    /// line separates the two.
    /// </summary>
    public virtual bool GetBindAccountStatus()
    {
        NotSupported();
        return false;
    }

    public virtual void GetDataInfo() => NotSupported();

    public virtual void LoadRewardedAd(RewardVideoInfo info) => NotSupported();

    public virtual void ShowRewardedAd(RewardVideoInfo info) => NotSupported();

    public virtual void LogAppsFlyerEvent(string eventName, string jsonParams) => NotSupported();

    public virtual void LogFacebookEvent(string eventName, string jsonParams) => NotSupported();

    public virtual void LogFireBaseEvent(string eventName, string jsonParams) => NotSupported();

    public virtual void LogTikTokEvent(string eventName, string jsonParams) => NotSupported();

    public virtual void LogEvent(string eventName, string jsonParams) => NotSupported();

    public virtual void LoadSurveyPage(RoleInfo role) => NotSupported();

    public virtual void ShowSurveyPage(RoleInfo role) => NotSupported();

    public virtual void ShowPopupActivity(PopupActivityInfo info) => NotSupported();

    public virtual void PayPopupActivity(OrderInfo order) => NotSupported();

    public virtual void RequestSubscribeMessage(string[] locations, string type) => NotSupported();

    /// <summary>
    /// The fallback is a fresh LaunchInfo with an empty scene and null query, extra, shareTicket
    /// and referrerInfo, so callers must check those members even when the result isn't null.
    /// </summary>
    public virtual LaunchInfo? GetLaunchOptions()
    {
        NotSupported();
        return new LaunchInfo();
    }

    public virtual void EnterGameCenter(string type) => NotSupported();

    public virtual void SaveFile(SaveFileInfo info) => NotSupported();

    public virtual void CheckFeedSubscribeStatus(FeedSubscribeInfo info) => NotSupported();

    public virtual void RequestFeedSubscribe(FeedSubscribeInfo info) => NotSupported();

    public virtual void CheckCommonUse() => NotSupported();

    public virtual void AddCommonUse() => NotSupported();

    public virtual void CheckSecondFloor() => NotSupported();

    public virtual void UpdateSecondFloor(int status) => NotSupported();

    /// <summary>
    /// A false here leads the caller to treat the code as an ordinary one, which is also the
    /// outcome on platforms without launch codes.
    /// </summary>
    public virtual bool IsLaunchCode(string code)
    {
        NotSupported();
        return false;
    }

    public virtual bool CheckGameLiveEnabled()
    {
        NotSupported();
        return false;
    }

    /// <summary>
    /// Returns its state directly, whereas StartGameLive returns nothing and has success and
    /// failure hooks on the listener.
    /// </summary>
    public virtual bool GetGameLiveState()
    {
        NotSupported();
        return false;
    }

    public virtual void StartGameLive(string extension, string query) => NotSupported();

    public virtual void OpenChannelsLiveCollection(string[] openIds) => NotSupported();

    public virtual void SetGameLiveExtension(string extension) => NotSupported();

    public virtual void OpenChannelsLive(OpenChannelsLiveInfo info) => NotSupported();

    public virtual void OpenChannelsUserProfile() => NotSupported();

    public virtual void OpenChannelsEvent(string eventId) => NotSupported();

    public virtual void OpenChannelsActivity(string feedId) => NotSupported();

    public virtual void ReserveChannelsLive(string noticeId) => NotSupported();

    public virtual void GetChannelsLiveInfo(ChannelsLiveParam param) => NotSupported();

    public virtual void GetChannelsLiveNoticeInfo() => NotSupported();

    public virtual void ReportChannelGameInfo(ChannelGameInfo info) => NotSupported();

    public virtual string? GetOAID()
    {
        NotSupported();
        return "";
    }

    public virtual void BindAccount(BIND_PLATFORM_TYPE type) => NotSupported();

    public virtual string? GetFirebaseToken()
    {
        NotSupported();
        return "";
    }

    /// <summary>
    /// Never null in the fallback, and a new dictionary on each call, so a caller may change it
    /// without affecting later calls.
    /// </summary>
    public virtual Dictionary<string, string> GetDeeplinkParams()
    {
        NotSupported();
        return new Dictionary<string, string>();
    }

    public virtual void SelectImage(SelectImageConfig config) => NotSupported();

    public virtual void SubmitCustomerServiceOrder(CustomerServiceOrderConfig config) => NotSupported();

    public virtual void StartCustomerServiceMsgHeartbeat(CustomerServiceMsgConfig config) => NotSupported();

    public virtual void StopCustomerServiceMsgHeartbeat() => NotSupported();

    public virtual void LogMessage(string message) => NotSupported();

    public virtual void LogParams(string jsonParams) => NotSupported();

    /// <summary>
    /// Logs and returns without throwing, so game code can call any operation on any platform. An
    /// override shouldn't call its base method, or the log will report a working feature as
    /// unsupported.
    /// </summary>
    private static void NotSupported() => GameLogger.Log(Unsupported);
}
