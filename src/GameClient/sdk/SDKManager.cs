using System.Collections;
using Engine.Hosting;

namespace GameCommon;

/// <summary>
/// The game's way to the platform SDK: one implementation, chosen at start-up from "IsSDK" (the publisher's SDK, or
/// the neutral default). Game code may also call <see cref="sdk"/> directly for the operations not wrapped here.
/// </summary>
public static class SDKManager
{
    static SDKManager() => ProcessState.Register(Forget);

    /// <summary>
    /// The implementation, null until <see cref="Initialize"/> ran. Game code may call any operation on it, including
    /// those this facade does not wrap (payment, product query, rewarded video, language, binding, reports).
    /// </summary>
    public static SDKBase? sdk;

    /// <summary>
    /// True when the publisher's SDK is in use ("IsSDK" set to anything but empty or "0"); set by
    /// <see cref="Initialize"/>.
    /// </summary>
    public static bool IsSDK { get; private set; }

    /// <summary>When set, the publisher adapter writes full result data into its log lines.</summary>
    public static bool IsDebug;

    /// <summary>Selects and creates the implementation, then runs its initialisation; start-up waits for it.</summary>
    public static IEnumerator Initialize()
    {
        var value = GameConfig.GetStringValue("IsSDK", "0");
        IsSDK = !string.IsNullOrEmpty(value) && value != "0";
        // A second call keeps a publisher implementation that already exists rather than replacing it.
        if (IsSDK) sdk = sdk as OrbelAndroidSDK ?? new OrbelAndroidSDK();
        else sdk = new DefaultSDK();
        yield return sdk.Initialize();
    }

    /// <summary>
    /// Logs in as a routine that ends once an account is logged in; see <see cref="ISDK.LoginSDKEnumerator"/>. Needs
    /// <see cref="Initialize"/> first.
    /// </summary>
    public static IEnumerator LoginEnumerator() => Sdk.LoginSDKEnumerator();

    /// <summary>
    /// Shows the login; see <see cref="ISDK.LoginSDK"/>. Needs <see cref="Initialize"/> first (it throws before).
    /// </summary>
    /// <param name="loginCallback">Called with the outcome; may be null.</param>
    public static void Login(Action<object?>? loginCallback) => Sdk.LoginSDK(loginCallback);

    /// <summary>Logs the current account out. Needs <see cref="Initialize"/> first (it throws before).</summary>
    public static void Logout() => Sdk.Logout();

    /// <summary>
    /// Asks the SDK to exit; see <see cref="ISDK.ExitSDK"/>. Needs <see cref="Initialize"/> first (it throws before).
    /// </summary>
    /// <param name="exitCallback">Called with the SDK's answer; may be null.</param>
    public static void ExitSDK(Action<object?>? exitCallback) => Sdk.ExitSDK(exitCallback);

    /// <summary>Tells the SDK the application is quitting; does nothing before <see cref="Initialize"/>.</summary>
    public static void QuitApp() => sdk?.QuitApp();

    /// <summary>
    /// Switches to another account; see <see cref="ISDK.SwitchAccount"/>. Needs <see cref="Initialize"/> first (it
    /// throws before).
    /// </summary>
    /// <param name="callback">Called with (success, the SDK's message); may be null.</param>
    public static void SwitchAccount(Action<bool, string>? callback) => Sdk.SwitchAccount(callback);

    /// <summary>
    /// The logged-in account's id (<see cref="SDKBase.UID"/>). Needs <see cref="Initialize"/> first (it throws before).
    /// </summary>
    public static string? UID() => Sdk.UID;

    /// <summary>
    /// The login token for the game's servers (<see cref="SDKBase.Token"/>). Needs <see cref="Initialize"/> first (it
    /// throws before).
    /// </summary>
    public static string? Token() => Sdk.Token;

    /// <summary>
    /// The publisher's signature over the login (<see cref="SDKBase.Sign"/>). Needs <see cref="Initialize"/> first (it
    /// throws before).
    /// </summary>
    public static string? Sign() => Sdk.Sign;

    /// <summary>
    /// The login's time as the SDK sent it (<see cref="SDKBase.Timestamp"/>). Needs <see cref="Initialize"/> first (it
    /// throws before).
    /// </summary>
    public static long Timestamp() => Sdk.Timestamp;

    /// <summary>
    /// Whether the account is authenticated, as the publisher reports it (<see cref="SDKBase.IsAuth"/>). Needs
    /// <see cref="Initialize"/> first (it throws before).
    /// </summary>
    public static bool IsAuth() => Sdk.IsAuth;

    /// <summary>
    /// The account's gender as the publisher numbers it (<see cref="SDKBase.Gender"/>). Needs <see cref="Initialize"/>
    /// first (it throws before).
    /// </summary>
    public static int Gender() => Sdk.Gender;

    /// <summary>
    /// The publisher's area id (<see cref="SDKBase.AreaID"/>). Needs <see cref="Initialize"/> first (it throws before).
    /// </summary>
    public static string? AreaID() => Sdk.AreaID;

    /// <summary>
    /// The application id as the SDK reported it; the empty text before <see cref="Initialize"/> or without one.
    /// </summary>
    public static string AppId() => sdk?.APPID ?? "";

    /// <summary>
    /// The distribution channel's id (<see cref="SDKBase.GetMc"/>); the empty text before <see cref="Initialize"/> or
    /// without one.
    /// </summary>
    public static string Mc() => sdk?.GetMc() ?? "";

    /// <summary>
    /// The publisher's "sc" value; the empty text before <see cref="Initialize"/> or without one.
    /// </summary>
    public static string Sc() => sdk?.GetSc() ?? "";

    /// <summary>
    /// The publisher's "extc" value; the empty text before <see cref="Initialize"/> or without one.
    /// </summary>
    public static string Extc() => sdk?.GetExtc() ?? "";

    /// <summary>The publisher's "biz" value; the empty text before <see cref="Initialize"/> or without one.</summary>
    public static string Biz() => sdk?.GetBiz() ?? "";

    /// <summary>
    /// The publisher's device id once the application's information has arrived; the empty text before.
    /// </summary>
    public static string GetDeviceId() => sdk?.GetDeviceId() ?? "";

    /// <summary>
    /// Asks for the application's information again; see <see cref="SDKBase.GetDataInfo"/>. Needs
    /// <see cref="Initialize"/> first (it throws before).
    /// </summary>
    /// <param name="callback">Called with the raw JSON text on success only; may be null.</param>
    public static void GetDataInfo(Action<object?>? callback) => Sdk.GetDataInfo(callback);

    /// <summary>
    /// Registers the one callback for account events; see <see cref="SDKBase.SetEventCallBack"/>. Needs
    /// <see cref="Initialize"/> first (it throws before).
    /// </summary>
    /// <param name="callback">
    /// Called with the event (1 account switched, 2 logged out, 3 the game is to show its own exit dialog) and the
    /// SDK's result record.
    /// </param>
    public static void SetEventCallBack(Action<int, object?>? callback) => Sdk.SetEventCallBack(callback);

    private static SDKBase Sdk => sdk ?? throw new InvalidOperationException("SDKManager.Initialize has not run");

    private static void Forget()
    {
        sdk = null;
        IsSDK = false;
        IsDebug = false;
    }
}
