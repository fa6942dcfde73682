namespace com.tech.sdk;

/// <summary>Start-up and session milestones reported to the SDK; the numbers equal those of GameCommon.SdkReportStep.</summary>
public enum SdkReportStep
{
    RunApp = 1000,
    CheckUpdateStart1 = 1100,
    CheckUpdateFinish1 = 1200,
    InitGameInfoStart = 1300,
    InitGameInfoFinish = 1400,
    ColdLaunchStart = 1500,
    ColdLaunchFinish = 1600,
    CheckUpdateStart2 = 1700,
    CheckUpdateFinish2 = 1800,
    HotLaunchStart = 1900,
    HotLaunchFinish = 2000,
    RestartGameStart = 2100,
    RestartGameFinish = 2200,
    LoginFinish = 3000,
    CreateRole = 3100,
    EnterGameFinish = 3200,
}
