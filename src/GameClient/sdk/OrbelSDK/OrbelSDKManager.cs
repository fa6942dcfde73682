using GameCommon;
using Engine.Hosting;
namespace OrbelSDK;

/// <summary>
/// Game code's pass-through to the platform implementation: each operation forwards to
/// <see cref="GetObjectInstance"/> and answers as it does. When no implementation can be obtained, requests do
/// nothing and queries answer false, null or the empty text. Nothing in the core calls it; it exists for game code.
/// Call it on the main thread.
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

    /// <summary>The facade's single instance, created on first call.</summary>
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

    /// <inheritdoc cref="OrbelSDKImpl.SetListener"/>
    public void SetListener(OrbelSDKListener listener) => GetObjectInstance()?.SetListener(listener);

    /// <inheritdoc cref="OrbelSDKImpl.Init"/>
    public void Init(InitConfig cfg) => GetObjectInstance()?.Init(cfg);

    /// <inheritdoc cref="OrbelSDKImpl.Login"/>
    public void Login() => GetObjectInstance()?.Login();

    /// <inheritdoc cref="OrbelSDKImpl.Pay"/>
    public void Pay(OrderInfo info) => GetObjectInstance()?.Pay(info);

    /// <inheritdoc cref="OrbelSDKImpl.ReportGameInfo"/>
    public void ReportGameInfo(GameInfo info) => GetObjectInstance()?.ReportGameInfo(info);

    /// <inheritdoc cref="OrbelSDKImpl.Exit"/>
    public void Exit() => GetObjectInstance()?.Exit();

    /// <inheritdoc cref="OrbelSDKImpl.ReleaseSDK"/>
    public void ReleaseSDK() => GetObjectInstance()?.ReleaseSDK();

    /// <inheritdoc cref="OrbelSDKImpl.ReportBDCustomEvent"/>
    public void ReportBDCustomEvent(string eventName, string jsonParams) => GetObjectInstance()?.ReportBDCustomEvent(eventName, jsonParams);

    /// <inheritdoc cref="OrbelSDKImpl.IsUserCenterSupported"/>
    public void IsUserCenterSupported() => GetObjectInstance()?.IsUserCenterSupported();

    /// <inheritdoc cref="OrbelSDKImpl.EnterUserCenter"/>
    public void EnterUserCenter(RoleInfo info) => GetObjectInstance()?.EnterUserCenter(info);

    /// <inheritdoc cref="OrbelSDKImpl.IsSwitchAccountSupported"/>
    public void IsSwitchAccountSupported() => GetObjectInstance()?.IsSwitchAccountSupported();

    /// <inheritdoc cref="OrbelSDKImpl.Logout"/>
    public void Logout() => GetObjectInstance()?.Logout();

    /// <inheritdoc cref="OrbelSDKImpl.BindPhone"/>
    public void BindPhone(BindPhoneInfo info) => GetObjectInstance()?.BindPhone(info);

    /// <inheritdoc cref="OrbelSDKImpl.Share"/>
    public void Share(ShareConfig config) => GetObjectInstance()?.Share(config);

    /// <inheritdoc cref="OrbelSDKImpl.GetLocation"/>
    public void GetLocation() => GetObjectInstance()?.GetLocation();

    /// <inheritdoc cref="OrbelSDKImpl.EnterCustomerServices"/>
    public void EnterCustomerServices(CustomerServicesInfo info) => GetObjectInstance()?.EnterCustomerServices(info);

    /// <inheritdoc cref="OrbelSDKImpl.CanIUse"/>
    public bool CanIUse(string functionName) => GetObjectInstance()?.CanIUse(functionName) ?? false;

    /// <inheritdoc cref="OrbelSDKImpl.CheckShortcut"/>
    public void CheckShortcut() => GetObjectInstance()?.CheckShortcut();

    /// <inheritdoc cref="OrbelSDKImpl.AddShortcut"/>
    public void AddShortcut() => GetObjectInstance()?.AddShortcut();

    /// <inheritdoc cref="OrbelSDKImpl.RecorderStart"/>
    public void RecorderStart(int duration) => GetObjectInstance()?.RecorderStart(duration);

    /// <inheritdoc cref="OrbelSDKImpl.RecorderStop"/>
    public void RecorderStop() => GetObjectInstance()?.RecorderStop();

    /// <inheritdoc cref="OrbelSDKImpl.GetProductList"/>
    public void GetProductList(List<string> ids) => GetObjectInstance()?.GetProductList(ids);

    /// <inheritdoc cref="OrbelSDKImpl.EnterStoreReview"/>
    public void EnterStoreReview() => GetObjectInstance()?.EnterStoreReview();

    /// <inheritdoc cref="OrbelSDKImpl.EnterCommunity"/>
    public void EnterCommunity(CommunityInfo info) => GetObjectInstance()?.EnterCommunity(info);

    /// <inheritdoc cref="OrbelSDKImpl.GetBindInfo"/>
    public void GetBindInfo() => GetObjectInstance()?.GetBindInfo();

    /// <inheritdoc cref="OrbelSDKImpl.ChangeLanguage"/>
    public void ChangeLanguage(SDK_LANGUAGE_TYPE language) => GetObjectInstance()?.ChangeLanguage(language);

    /// <inheritdoc cref="OrbelSDKImpl.OpenUrl"/>
    public void OpenUrl(string url, bool inApp) => GetObjectInstance()?.OpenUrl(url, inApp);

    /// <inheritdoc cref="OrbelSDKImpl.RequestPreRegistrationReward"/>
    public void RequestPreRegistrationReward(OrderInfo order, bool showLoading) => GetObjectInstance()?.RequestPreRegistrationReward(order, showLoading);

    /// <summary>
    /// The address of the privacy policy, answered at once; the empty text when the SDK has none or cannot be asked.
    /// </summary>
    public string GetPrivacyUrl() => GetObjectInstance()?.GetPrivacyUrl() ?? "";

    /// <inheritdoc cref="OrbelSDKImpl.ShowPrivacyContent"/>
    public void ShowPrivacyContent() => GetObjectInstance()?.ShowPrivacyContent();

    /// <summary>
    /// The address of the user agreement, answered at once; the empty text when the SDK has none or cannot be asked.
    /// </summary>
    public string GetUserAgreementUrl() => GetObjectInstance()?.GetUserAgreementUrl() ?? "";

    /// <inheritdoc cref="OrbelSDKImpl.ShowUserAgreementContent"/>
    public void ShowUserAgreementContent() => GetObjectInstance()?.ShowUserAgreementContent();

    /// <inheritdoc cref="OrbelSDKImpl.GetBindAccountStatus"/>
    public bool GetBindAccountStatus() => GetObjectInstance()?.GetBindAccountStatus() ?? false;

    /// <inheritdoc cref="OrbelSDKImpl.GetDataInfo"/>
    public void GetDataInfo() => GetObjectInstance()?.GetDataInfo();

    /// <inheritdoc cref="OrbelSDKImpl.LoadRewardedAd"/>
    public void LoadRewardedAd(RewardVideoInfo info) => GetObjectInstance()?.LoadRewardedAd(info);

    /// <inheritdoc cref="OrbelSDKImpl.ShowRewardedAd"/>
    public void ShowRewardedAd(RewardVideoInfo info) => GetObjectInstance()?.ShowRewardedAd(info);

    /// <inheritdoc cref="OrbelSDKImpl.LogAppsFlyerEvent"/>
    public void LogAppsFlyerEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogAppsFlyerEvent(eventName, jsonParams);

    /// <inheritdoc cref="OrbelSDKImpl.LogFacebookEvent"/>
    public void LogFacebookEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogFacebookEvent(eventName, jsonParams);

    /// <inheritdoc cref="OrbelSDKImpl.LogFireBaseEvent"/>
    public void LogFireBaseEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogFireBaseEvent(eventName, jsonParams);

    /// <inheritdoc cref="OrbelSDKImpl.LogTikTokEvent"/>
    public void LogTikTokEvent(string eventName, string jsonParams) => GetObjectInstance()?.LogTikTokEvent(eventName, jsonParams);

    /// <inheritdoc cref="OrbelSDKImpl.LoadSurveyPage"/>
    public void LoadSurveyPage(RoleInfo role) => GetObjectInstance()?.LoadSurveyPage(role);

    /// <inheritdoc cref="OrbelSDKImpl.ShowSurveyPage"/>
    public void ShowSurveyPage(RoleInfo role) => GetObjectInstance()?.ShowSurveyPage(role);

    /// <inheritdoc cref="OrbelSDKImpl.ShowPopupActivity"/>
    public void ShowPopupActivity(PopupActivityInfo info) => GetObjectInstance()?.ShowPopupActivity(info);

    /// <inheritdoc cref="OrbelSDKImpl.PayPopupActivity"/>
    public void PayPopupActivity(OrderInfo order) => GetObjectInstance()?.PayPopupActivity(order);

    /// <inheritdoc cref="OrbelSDKImpl.RequestSubscribeMessage"/>
    public void RequestSubscribeMessage(string[] locations, string type) => GetObjectInstance()?.RequestSubscribeMessage(locations, type);

    /// <summary>
    /// How the game was launched (scene, query, share ticket); a record with an empty scene when the platform cannot
    /// tell.
    /// </summary>
    public LaunchInfo GetLaunchOptions() => GetObjectInstance()?.GetLaunchOptions() ?? new LaunchInfo();

    /// <inheritdoc cref="OrbelSDKImpl.EnterGameCenter"/>
    public void EnterGameCenter(string type) => GetObjectInstance()?.EnterGameCenter(type);

    /// <inheritdoc cref="OrbelSDKImpl.SaveFile"/>
    public void SaveFile(SaveFileInfo info) => GetObjectInstance()?.SaveFile(info);

    /// <inheritdoc cref="OrbelSDKImpl.CheckFeedSubscribeStatus"/>
    public void CheckFeedSubscribeStatus(FeedSubscribeInfo info) => GetObjectInstance()?.CheckFeedSubscribeStatus(info);

    /// <inheritdoc cref="OrbelSDKImpl.RequestFeedSubscribe"/>
    public void RequestFeedSubscribe(FeedSubscribeInfo info) => GetObjectInstance()?.RequestFeedSubscribe(info);

    /// <inheritdoc cref="OrbelSDKImpl.CheckCommonUse"/>
    public void CheckCommonUse() => GetObjectInstance()?.CheckCommonUse();

    /// <inheritdoc cref="OrbelSDKImpl.AddCommonUse"/>
    public void AddCommonUse() => GetObjectInstance()?.AddCommonUse();

    /// <inheritdoc cref="OrbelSDKImpl.CheckSecondFloor"/>
    public void CheckSecondFloor() => GetObjectInstance()?.CheckSecondFloor();

    /// <inheritdoc cref="OrbelSDKImpl.UpdateSecondFloor"/>
    public void UpdateSecondFloor(int status) => GetObjectInstance()?.UpdateSecondFloor(status);

    /// <inheritdoc cref="OrbelSDKImpl.IsLaunchCode"/>
    public bool IsLaunchCode(string code) => GetObjectInstance()?.IsLaunchCode(code) ?? false;

    /// <inheritdoc cref="OrbelSDKImpl.CheckGameLiveEnabled"/>
    public bool CheckGameLiveEnabled() => GetObjectInstance()?.CheckGameLiveEnabled() ?? false;

    /// <inheritdoc cref="OrbelSDKImpl.GetGameLiveState"/>
    public bool GetGameLiveState() => GetObjectInstance()?.GetGameLiveState() ?? false;

    /// <inheritdoc cref="OrbelSDKImpl.StartGameLive"/>
    public void StartGameLive(string extension, string query) => GetObjectInstance()?.StartGameLive(extension, query);

    /// <inheritdoc cref="OrbelSDKImpl.OpenChannelsLiveCollection"/>
    /// <remarks>Null is passed on as an empty array.</remarks>
    public void OpenChannelsLiveCollection(string[]? openIds) => GetObjectInstance()?.OpenChannelsLiveCollection(openIds ?? Array.Empty<string>());

    /// <inheritdoc cref="OrbelSDKImpl.SetGameLiveExtension"/>
    public void SetGameLiveExtension(string extension) => GetObjectInstance()?.SetGameLiveExtension(extension);

    /// <inheritdoc cref="OrbelSDKImpl.OpenChannelsLive"/>
    public void OpenChannelsLive(OpenChannelsLiveInfo info) => GetObjectInstance()?.OpenChannelsLive(info);

    /// <inheritdoc cref="OrbelSDKImpl.OpenChannelsUserProfile"/>
    public void OpenChannelsUserProfile() => GetObjectInstance()?.OpenChannelsUserProfile();

    /// <inheritdoc cref="OrbelSDKImpl.OpenChannelsEvent"/>
    public void OpenChannelsEvent(string eventId) => GetObjectInstance()?.OpenChannelsEvent(eventId);

    /// <inheritdoc cref="OrbelSDKImpl.OpenChannelsActivity"/>
    public void OpenChannelsActivity(string feedId) => GetObjectInstance()?.OpenChannelsActivity(feedId);

    /// <inheritdoc cref="OrbelSDKImpl.ReserveChannelsLive"/>
    public void ReserveChannelsLive(string noticeId) => GetObjectInstance()?.ReserveChannelsLive(noticeId);

    /// <inheritdoc cref="OrbelSDKImpl.GetChannelsLiveInfo"/>
    public void GetChannelsLiveInfo(ChannelsLiveParam param) => GetObjectInstance()?.GetChannelsLiveInfo(param);

    /// <inheritdoc cref="OrbelSDKImpl.GetChannelsLiveNoticeInfo"/>
    public void GetChannelsLiveNoticeInfo() => GetObjectInstance()?.GetChannelsLiveNoticeInfo();

    /// <inheritdoc cref="OrbelSDKImpl.ReportChannelGameInfo"/>
    public void ReportChannelGameInfo(ChannelGameInfo info) => GetObjectInstance()?.ReportChannelGameInfo(info);

    /// <inheritdoc cref="OrbelSDKImpl.GetOAID"/>
    public string? GetOAID() => GetObjectInstance()?.GetOAID();

    /// <inheritdoc cref="OrbelSDKImpl.BindAccount"/>
    public void BindAccount(BIND_PLATFORM_TYPE type) => GetObjectInstance()?.BindAccount(type);

    /// <inheritdoc cref="OrbelSDKImpl.GetFirebaseToken"/>
    public string? GetFirebaseToken() => GetObjectInstance()?.GetFirebaseToken();

    /// <inheritdoc cref="OrbelSDKImpl.GetDeeplinkParams"/>
    public Dictionary<string, string>? GetDeeplinkParams() => GetObjectInstance()?.GetDeeplinkParams();

    /// <inheritdoc cref="OrbelSDKImpl.SelectImage"/>
    public void SelectImage(SelectImageConfig config) => GetObjectInstance()?.SelectImage(config);

    /// <inheritdoc cref="OrbelSDKImpl.SubmitCustomerServiceOrder"/>
    public void SubmitCustomerServiceOrder(CustomerServiceOrderConfig config) => GetObjectInstance()?.SubmitCustomerServiceOrder(config);

    /// <inheritdoc cref="OrbelSDKImpl.StartCustomerServiceMsgHeartbeat"/>
    public void StartCustomerServiceMsgHeartbeat(CustomerServiceMsgConfig config) => GetObjectInstance()?.StartCustomerServiceMsgHeartbeat(config);

    /// <inheritdoc cref="OrbelSDKImpl.StopCustomerServiceMsgHeartbeat"/>
    public void StopCustomerServiceMsgHeartbeat() => GetObjectInstance()?.StopCustomerServiceMsgHeartbeat();

    /// <inheritdoc cref="OrbelSDKImpl.LogMessage"/>
    public void LogMessage(string message) => GetObjectInstance()?.LogMessage(message);

    /// <inheritdoc cref="OrbelSDKImpl.LogParams"/>
    public void LogParams(string jsonParams) => GetObjectInstance()?.LogParams(jsonParams);

}
