/*
 * Holds the Java-side names as compile-time constants, so that callers share one spelling. Java
 * names are case-sensitive and the compiler can't check these texts against the Java code, so a
 * changed letter would show only at run time. Apart from the player class, each value is its
 * constant's name with the first letter in lower case. Renaming a constant is therefore harmless,
 * but its text must stay as the Java side has it.
 */
namespace OrbelSDK;

/// <summary>
/// Names on the Java side: the player class, the activity's bridge methods and the SDK's method names.
/// </summary>
internal static class AndroidConstants
{
    /// <summary>
    /// Taken from the bridge's own constant, so the class name is written in one place; that member
    /// has to remain a const for this line to compile.
    /// </summary>
    public const string PlayerJavaClass = Engine.Phone.Bridge.JavaBridge.PlayerClassName;
    public const string CurrentActivity = "currentActivity";
    public const string SetEngineObjectName = "setEngineObjectName";
    public const string Engine2Android = "engine2Android";
    public const string GetIntValue = "getIntValue";
    public const string GetStringValue = "getStringValue";
    public const string GetBooleanValue = "getBooleanValue";
    /// <summary>
    /// The lower-case first letter is why these are written out: nameof(Init) would give "Init", a
    /// different name to Java.
    /// </summary>
    public const string Init = "init";
    public const string Login = "login";
    public const string Pay = "pay";
    public const string ReportGameInfo = "reportGameInfo";
    public const string ReportBDCustomEvent = "reportBDCustomEvent";
    public const string IsSwitchAccountSupported = "isSwitchAccountSupported";
    public const string IsUserCenterSupported = "isUserCenterSupported";
    public const string EnterUserCenter = "enterUserCenter";
    public const string Logout = "logout";
    public const string Exit = "exit";
    public const string ReleaseSDK = "releaseSDK";
    public const string GetOAID = "getOAID";
    public const string Share = "share";
    public const string EnterCustomerServices = "enterCustomerServices";
    public const string GetProductList = "getProductList";
    public const string EnterStoreReview = "enterStoreReview";
    public const string EnterCommunity = "enterCommunity";
    public const string GetBindInfo = "getBindInfo";
    public const string ChangeLanguage = "changeLanguage";
    public const string GetPrivacyUrl = "getPrivacyUrl";
    public const string ShowPrivacyContent = "showPrivacyContent";
    public const string GetUserAgreementUrl = "getUserAgreementUrl";
    public const string ShowUserAgreementContent = "showUserAgreementContent";
    public const string GetBindAccountStatus = "getBindAccountStatus";
    public const string GetDataInfo = "getDataInfo";
    public const string LoadRewardedAd = "loadRewardedAd";
    public const string ShowRewardedAd = "showRewardedAd";
    public const string LogAppsFlyerEvent = "logAppsFlyerEvent";
    public const string LogFacebookEvent = "logFacebookEvent";
    /// <summary>
    /// Spelled with a capital B, unlike "getFirebaseToken" below; making the two alike would change
    /// the name that is looked up.
    /// </summary>
    public const string LogFireBaseEvent = "logFireBaseEvent";
    public const string LogTikTokEvent = "logTikTokEvent";
    public const string LogEvent = "logEvent";
    public const string LoadSurveyPage = "loadSurveyPage";
    public const string ShowSurveyPage = "showSurveyPage";
    public const string RequestPreRegistrationReward = "requestPreRegistrationReward";
    public const string BindAccount = "bindAccount";
    public const string GetFirebaseToken = "getFirebaseToken";
    public const string GetDeepLinkParams = "getDeepLinkParams";
    public const string SelectImage = "selectImage";
    public const string SubmitCustomerServiceOrder = "submitCustomerServiceOrder";
    public const string StartCustomerServiceMsgHeartbeat = "startCustomerServiceMsgHeartbeat";
    /// <summary>
    /// Differs from the line above only in its first word, so take care not to swap the two.
    /// </summary>
    public const string StopCustomerServiceMsgHeartbeat = "stopCustomerServiceMsgHeartbeat";
    public const string LogMessage = "logMessage";
    public const string LogParams = "logParams";
}
