/*
 * Forwards SDK requests from game code to one platform implementation that is found on first use
 * and then kept. Callers take the manager from GetInstance, and each request goes through
 * GetObjectInstance, so the implementation is looked up at the call and not when the manager is
 * made. Without an implementation, requests do nothing and queries return false, an empty value or
 * null. Most requests return nothing themselves; their outcome comes back through the
 * OrbelSDKListener given to SetListener, so set the listener before sending a request whose answer
 * matters.
 */
using GameCommon;
using Engine.Hosting;
namespace OrbelSDK;

/// <summary>
/// Game code's pass-through to the platform implementation. Nothing in the core calls it; it exists for game code.
/// </summary>
public class OrbelSDKManager
{
    /// <summary>
    /// A static constructor runs before the first use of the class, so the reset action is
    /// registered before either field can be filled. The action clears both together; afterwards
    /// the next calls create a new manager and look up the implementation again. A manager
    /// reference kept from before still works, because the object holds no state and reads the
    /// static field.
    /// </summary>
    static OrbelSDKManager() => ProcessState.Register(() => { _instance = null; _impl = null; });

    private static OrbelSDKManager? _instance;
    /// <summary>
    /// Null until a lookup succeeds, and again after a reset. Read it through GetObjectInstance,
    /// which fills it, and not directly.
    /// </summary>
    private static OrbelSDKImpl? _impl;

    /// <summary>
    /// Creates the manager on the first call. This does not touch the platform implementation, so
    /// getting the manager succeeds even where no implementation can be had.
    /// </summary>
    public static OrbelSDKManager GetInstance()
    {
        if (_instance == null)
        {
            _instance = new OrbelSDKManager();
        }
        return _instance;
    }

    /// <summary>The implementation; on a phone (and on the desktop stand-in) the Android one.</summary>
    public static OrbelSDKImpl? GetObjectInstance()
    {
        // Only a success is remembered. After a failed lookup the field is still null, so the next
        // request tries again and, if it fails too, logs the error again.
        if (_impl != null) return _impl;
        try
        {
            // The lookup can throw where the platform side is absent. Catching it here keeps the
            // exception out of the game code, which sees only a null implementation.
            _impl = AndroidImpl.GetInstance();
            GameLogger.Log("OrbelSDKManager: Android device, AndroidImpl");
        }
        catch (Exception e)
        {
            GameLogger.Error("OrbelSDKManager: no platform implementation: " + e.Message);
        }
        return _impl;
    }

    /// <summary>
    /// The manager keeps no copy of the listener. If there is no implementation at this moment the
    /// listener is dropped, and after a reset it is not handed over again, so the caller must set
    /// it anew in both cases.
    /// </summary>
    public void SetListener(OrbelSDKListener listener) => GetObjectInstance()?.SetListener(listener);

    /// <summary>
    /// Returns before the caller knows the outcome, which the listener learns through OnInitSuccess
    /// or OnInitFailed. Without an implementation neither hook is triggered from here.
    /// </summary>
    public void Init(InitConfig cfg) => GetObjectInstance()?.Init(cfg);

    public void Login() => GetObjectInstance()?.Login();

    public void Pay(OrderInfo info) => GetObjectInstance()?.Pay(info);

    public void ReportGameInfo(GameInfo info) => GetObjectInstance()?.ReportGameInfo(info);

    public void Exit() => GetObjectInstance()?.Exit();

    public void ReleaseSDK() => GetObjectInstance()?.ReleaseSDK();

    public void ReportBDCustomEvent(string eventName, string jsonParams) => GetObjectInstance()?.ReportBDCustomEvent(eventName, jsonParams);

    public void IsUserCenterSupported() => GetObjectInstance()?.IsUserCenterSupported();

    public void EnterUserCenter(RoleInfo info) => GetObjectInstance()?.EnterUserCenter(info);

    public void IsSwitchAccountSupported() => GetObjectInstance()?.IsSwitchAccountSupported();

    public void Logout() => GetObjectInstance()?.Logout();

    public void BindPhone(BindPhoneInfo info) => GetObjectInstance()?.BindPhone(info);

    public void Share(ShareConfig config) => GetObjectInstance()?.Share(config);

    public void GetLocation() => GetObjectInstance()?.GetLocation();

    public void EnterCustomerServices(CustomerServicesInfo info) => GetObjectInstance()?.EnterCustomerServices(info);

    /// <summary>
    /// False means either that the implementation says no or that there is none, so a caller can
    /// use it as a single test before offering a function.
    /// </summary>
    public bool CanIUse(string functionName) => GetObjectInstance()?.CanIUse(functionName) ?? false;

    public void CheckShortcut() => GetObjectInstance()?.CheckShortcut();

    public void AddShortcut() => GetObjectInstance()?.AddShortcut();

    public void RecorderStart(int duration) => GetObjectInstance()?.RecorderStart(duration);

    /// <summary>
    /// Returns no path; the video's path and time reach the listener through OnRecorderStopSuccess.
    /// </summary>
    public void RecorderStop() => GetObjectInstance()?.RecorderStop();

    public void GetProductList(List<string> ids) => GetObjectInstance()?.GetProductList(ids);

    public void EnterStoreReview() => GetObjectInstance()?.EnterStoreReview();

    public void EnterCommunity(CommunityInfo info) => GetObjectInstance()?.EnterCommunity(info);

    public void GetBindInfo() => GetObjectInstance()?.GetBindInfo();

    public void ChangeLanguage(SDK_LANGUAGE_TYPE language) => GetObjectInstance()?.ChangeLanguage(language);

    public void OpenUrl(string url, bool inApp) => GetObjectInstance()?.OpenUrl(url, inApp);

    public void RequestPreRegistrationReward(OrderInfo order, bool showLoading) => GetObjectInstance()?.RequestPreRegistrationReward(order, showLoading);

    /// <summary>
    /// The empty text covers both a missing implementation and one that returns null, so callers
    /// need to test only for empty, never for null.
    /// </summary>
    public string GetPrivacyUrl() => GetObjectInstance()?.GetPrivacyUrl() ?? "";

    public void ShowPrivacyContent() => GetObjectInstance()?.ShowPrivacyContent();

    public string GetUserAgreementUrl() => GetObjectInstance()?.GetUserAgreementUrl() ?? "";

    public void ShowUserAgreementContent() => GetObjectInstance()?.ShowUserAgreementContent();

    public bool GetBindAccountStatus() => GetObjectInstance()?.GetBindAccountStatus() ?? false;

    /// <summary>
    /// Returns nothing despite its name; the data arrives at the listener's OnGetDataInfoSuccess.
    /// The matching failure entry point calls no hook, so game code should not block until an
    /// answer comes.
    /// </summary>
    public void GetDataInfo() => GetObjectInstance()?.GetDataInfo();

    public void LoadRewardedAd(RewardVideoInfo info) => GetObjectInstance()?.LoadRewardedAd(info);

    public void ShowRewardedAd(RewardVideoInfo info) => GetObjectInstance()?.ShowRewardedAd(info);

    public void LogAppsFlyerEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogAppsFlyerEvent(eventName, jsonParams);

    public void LogFacebookEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogFacebookEvent(eventName, jsonParams);

    public void LogFireBaseEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogFireBaseEvent(eventName, jsonParams);

    public void LogTikTokEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogTikTokEvent(eventName, jsonParams);

    public void LoadSurveyPage(RoleInfo role) => GetObjectInstance()?.LoadSurveyPage(role);

    public void ShowSurveyPage(RoleInfo role) => GetObjectInstance()?.ShowSurveyPage(role);

    public void ShowPopupActivity(PopupActivityInfo info) => GetObjectInstance()?.ShowPopupActivity(info);

    public void PayPopupActivity(OrderInfo order) => GetObjectInstance()?.PayPopupActivity(order);

    public void RequestSubscribeMessage(string[] locations, string type) => GetObjectInstance()?.RequestSubscribeMessage(locations, type);

    /// <summary>
    /// Callers can read the result without a null check. With no launch data they get a new,
    /// default LaunchInfo on each call, not a shared one.
    /// </summary>
    public LaunchInfo GetLaunchOptions() => GetObjectInstance()?.GetLaunchOptions() ?? new LaunchInfo();

    public void EnterGameCenter(string type) => GetObjectInstance()?.EnterGameCenter(type);

    public void SaveFile(SaveFileInfo info) => GetObjectInstance()?.SaveFile(info);

    public void CheckFeedSubscribeStatus(FeedSubscribeInfo info) => GetObjectInstance()?.CheckFeedSubscribeStatus(info);

    public void RequestFeedSubscribe(FeedSubscribeInfo info) => GetObjectInstance()?.RequestFeedSubscribe(info);

    public void CheckCommonUse() => GetObjectInstance()?.CheckCommonUse();

    public void AddCommonUse() => GetObjectInstance()?.AddCommonUse();

    public void CheckSecondFloor() => GetObjectInstance()?.CheckSecondFloor();

    public void UpdateSecondFloor(int status) => GetObjectInstance()?.UpdateSecondFloor(status);

    public bool IsLaunchCode(string code) => GetObjectInstance()?.IsLaunchCode(code) ?? false;

    public bool CheckGameLiveEnabled() => GetObjectInstance()?.CheckGameLiveEnabled() ?? false;

    public bool GetGameLiveState() => GetObjectInstance()?.GetGameLiveState() ?? false;

    public void StartGameLive(string extension, string query) => GetObjectInstance()?.StartGameLive(extension, query);

    /// <summary>
    /// A null array is replaced by an empty one here, so the implementation never receives null
    /// from this method. The other requests pass their arguments on unchanged.
    /// </summary>
    public void OpenChannelsLiveCollection(string[]? openIds) => GetObjectInstance()?.OpenChannelsLiveCollection(openIds ?? Array.Empty<string>());

    public void SetGameLiveExtension(string extension) => GetObjectInstance()?.SetGameLiveExtension(extension);

    public void OpenChannelsLive(OpenChannelsLiveInfo info) => GetObjectInstance()?.OpenChannelsLive(info);

    public void OpenChannelsUserProfile() => GetObjectInstance()?.OpenChannelsUserProfile();

    public void OpenChannelsEvent(string eventId) => GetObjectInstance()?.OpenChannelsEvent(eventId);

    public void OpenChannelsActivity(string feedId) => GetObjectInstance()?.OpenChannelsActivity(feedId);

    public void ReserveChannelsLive(string noticeId) => GetObjectInstance()?.ReserveChannelsLive(noticeId);

    public void GetChannelsLiveInfo(ChannelsLiveParam param) => GetObjectInstance()?.GetChannelsLiveInfo(param);

    public void GetChannelsLiveNoticeInfo() => GetObjectInstance()?.GetChannelsLiveNoticeInfo();

    public void ReportChannelGameInfo(ChannelGameInfo info) => GetObjectInstance()?.ReportChannelGameInfo(info);

    /// <summary>
    /// Unlike the address queries above, null is passed on to the caller, so it must be checked; it
    /// can mean that there is no implementation or that the implementation has no value.
    /// GetFirebaseToken and GetDeeplinkParams follow the same rule.
    /// </summary>
    public string? GetOAID() => GetObjectInstance()?.GetOAID();

    public void BindAccount(BIND_PLATFORM_TYPE type) => GetObjectInstance()?.BindAccount(type);

    public string? GetFirebaseToken() => GetObjectInstance()?.GetFirebaseToken();

    public Dictionary<string, string>? GetDeeplinkParams() => GetObjectInstance()?.GetDeeplinkParams();

    public void SelectImage(SelectImageConfig config) => GetObjectInstance()?.SelectImage(config);

    public void SubmitCustomerServiceOrder(CustomerServiceOrderConfig config) => GetObjectInstance()?.SubmitCustomerServiceOrder(config);

    public void StartCustomerServiceMsgHeartbeat(CustomerServiceMsgConfig config) => GetObjectInstance()?.StartCustomerServiceMsgHeartbeat(config);

    public void StopCustomerServiceMsgHeartbeat() => GetObjectInstance()?.StopCustomerServiceMsgHeartbeat();

    /// <summary>
    /// The message goes to the platform implementation and not to GameLogger, so without an
    /// implementation it leaves no trace.
    /// </summary>
    public void LogMessage(string message) => GetObjectInstance()?.LogMessage(message);

    public void LogParams(string jsonParams) => GetObjectInstance()?.LogParams(jsonParams);

}
