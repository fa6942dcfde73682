namespace GameCommon;

/// <summary>Event codes of the event-tracking service; the member name travels as "event_name".</summary>
public enum CLogEventDefine
{
    /// <summary>The web build's script started.</summary>
    eJsRun = 1,
    /// <summary>The web build compiled its code.</summary>
    eCompileWasm = 13,
    /// <summary>The game began to prepare.</summary>
    ePrepareGame = 16,
    /// <summary>The desktop device is not supported.</summary>
    isPcInvalid = 17,
    /// <summary>The mobile device is not supported.</summary>
    isMobileInvalid = 18,
    /// <summary>The iOS browser is not supported.</summary>
    isIOSH5Invalid = 19,
    /// <summary>The system's WebGL 2 version is not supported.</summary>
    isWebgl2SystemVersionInvalid = 20,
    /// <summary>Brotli compression is not supported.</summary>
    isBrotliInvalid = 21,
    /// <summary>The armeabi-v7a architecture is not supported.</summary>
    isAbiV7aInvalid = 22,
    /// <summary>ASTC textures are not supported.</summary>
    isAstcInvalid = 23,
    /// <summary>The device's benchmark level is too low.</summary>
    isBenchmarkLevelInvail = 24,
    /// <summary>The resource version was requested.</summary>
    eInitResVersion = 25,
    /// <summary>The resource manager started.</summary>
    eResManagerStart = 29,
    /// <summary>The game code's entry point ran.</summary>
    eGamePlayMainRun = 30,
    /// <summary>The game's data provider was set up.</summary>
    eInitDataProvider = 35,
    /// <summary>The game is about to set up its modules.</summary>
    eBeforeInitModule = 40,
    /// <summary>The game set up its modules.</summary>
    eInitModule = 41,
    /// <summary>The server list was requested.</summary>
    eReqServerList = 45,
    /// <summary>The first screen's resources began to load.</summary>
    eLoadStartRes = 46,
    /// <summary>The login screen was shown.</summary>
    eShowLoignView = 47,
    /// <summary>The player logged in to the publisher's account.</summary>
    eLoginSDKAccount = 50,
    /// <summary>The player opened the server choice.</summary>
    eClickChooseServer = 55,
    /// <summary>The player pressed login.</summary>
    eClickLogin = 56,
    /// <summary>The player entered a game server.</summary>
    eEnterServer = 57,
    /// <summary>The role's data arrived.</summary>
    eRoleData = 58,
    /// <summary>A role logged in.</summary>
    ROLE_LOGIN = 59,
    /// <summary>A role was created.</summary>
    ROLE_CREATE = 60,
    /// <summary>The player entered a scene.</summary>
    eEnterScene = 61,
    /// <summary>A role logged out.</summary>
    ROLE_EXIT = 62,
    /// <summary>A start-up checkpoint; its properties carry "step" and "desc".</summary>
    checkpoint = 63,
    /// <summary>A role levelled up.</summary>
    ROLE_LEVEL_UP = 64,
    /// <summary>A task report.</summary>
    EVENT_TASK_REPORT = 67,
    /// <summary>The player switched account.</summary>
    switch_account = 69,
    /// <summary>The client's code started (the boot woke).</summary>
    eCSharpRun = 240,
    /// <summary>The resource version is about to be requested.</summary>
    eBeforeInitResVersion = 242,
    /// <summary>The resource version request failed.</summary>
    eInitResVersionFail = 243,
    /// <summary>Loading dependent resources failed.</summary>
    eloadDependResFail = 244,
    /// <summary>The mini-game SDK began to initialise.</summary>
    eWxSdkInitBegin = 245,
    /// <summary>The mini-game SDK finished initialising.</summary>
    eWxSdkInitFinish = 246,
    /// <summary>The SDK began to initialise.</summary>
    eSdkInitBegin = 247,
    /// <summary>The SDK finished initialising.</summary>
    eSdkInitFinish = 248,
    /// <summary>The mini-game went to the background.</summary>
    eWXHide = 249,
}
