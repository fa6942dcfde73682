namespace com.tech.sdk;

/// <summary>
/// Start-up and session milestones reported to the SDK; the numbers equal those of GameCommon.SdkReportStep.
/// </summary>
public enum SdkReportStep
{
    /// <summary>The application started ("应用启动").</summary>
    RunApp = 1000,
    /// <summary>The code update check began ("CLR更新开始").</summary>
    CheckUpdateStart1 = 1100,
    /// <summary>The code update check ended ("CLR更新完成").</summary>
    CheckUpdateFinish1 = 1200,
    /// <summary>The game began loading its information ("初始化游戏信息开始").</summary>
    InitGameInfoStart = 1300,
    /// <summary>The game finished loading its information ("初始化游戏信息完成").</summary>
    InitGameInfoFinish = 1400,
    /// <summary>A cold launch began ("冷启动开始").</summary>
    ColdLaunchStart = 1500,
    /// <summary>A cold launch ended ("冷启动完成").</summary>
    ColdLaunchFinish = 1600,
    /// <summary>The resource update began ("资源热更新开始").</summary>
    CheckUpdateStart2 = 1700,
    /// <summary>The resource update ended ("资源热更新完成").</summary>
    CheckUpdateFinish2 = 1800,
    /// <summary>A hot launch began ("热启动开始").</summary>
    HotLaunchStart = 1900,
    /// <summary>A hot launch ended ("热启动完成").</summary>
    HotLaunchFinish = 2000,
    /// <summary>A restart of the game began ("重启游戏开始").</summary>
    RestartGameStart = 2100,
    /// <summary>A restart of the game ended ("重启游戏完成").</summary>
    RestartGameFinish = 2200,
    /// <summary>The player logged in ("登录完成").</summary>
    LoginFinish = 3000,
    /// <summary>The player created a role ("创建角色").</summary>
    CreateRole = 3100,
    /// <summary>The player entered the game ("进入游戏完成").</summary>
    EnterGameFinish = 3200,
}
