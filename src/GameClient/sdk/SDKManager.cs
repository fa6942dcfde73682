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

    public static SDKBase? sdk;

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

    public static IEnumerator LoginEnumerator() => Sdk.LoginSDKEnumerator();

    public static void Login(Action<object?>? loginCallback) => Sdk.LoginSDK(loginCallback);

    public static void Logout() => Sdk.Logout();

    public static void ExitSDK(Action<object?>? exitCallback) => Sdk.ExitSDK(exitCallback);

    public static void QuitApp() => sdk?.QuitApp();

    public static void SwitchAccount(Action<bool, string>? callback) => Sdk.SwitchAccount(callback);

    public static string? UID() => Sdk.UID;

    public static string? Token() => Sdk.Token;

    public static string? Sign() => Sdk.Sign;

    public static long Timestamp() => Sdk.Timestamp;

    public static bool IsAuth() => Sdk.IsAuth;

    public static int Gender() => Sdk.Gender;

    public static string? AreaID() => Sdk.AreaID;

    public static string AppId() => sdk?.APPID ?? "";

    public static string Mc() => sdk?.GetMc() ?? "";

    public static string Sc() => sdk?.GetSc() ?? "";

    public static string Extc() => sdk?.GetExtc() ?? "";

    public static string Biz() => sdk?.GetBiz() ?? "";

    public static string GetDeviceId() => sdk?.GetDeviceId() ?? "";

    public static void GetDataInfo(Action<object?>? callback) => Sdk.GetDataInfo(callback);

    public static void SetEventCallBack(Action<int, object?>? callback) => Sdk.SetEventCallBack(callback);

    private static SDKBase Sdk => sdk ?? throw new InvalidOperationException("SDKManager.Initialize has not run");

    private static void Forget()
    {
        sdk = null;
        IsSDK = false;
        IsDebug = false;
    }
}
