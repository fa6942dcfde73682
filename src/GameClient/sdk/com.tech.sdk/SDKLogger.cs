using GameCommon;
using Engine.Hosting;

namespace com.tech.sdk;

/// <summary>
/// The SDK layer's logger. A kind of line is written when <see cref="logLevel"/> is at least the kind's level; the
/// initial level therefore writes debug and info lines only, and <see cref="Enable"/> switches everything on or off.
/// </summary>
public static class SDKLogger
{
    static SDKLogger() => ProcessState.Register(ResetLevel);

    public static string tagName = "TamsaSDK";
    public static LogLevel logLevel = LogLevel.Info;

    public static void Log(string msg)
    {
        if (IsLogEnabled(LogLevel.Debug)) GameLogger.Log(Line(msg));
    }

    public static void LogInfo(string msg)
    {
        if (IsLogEnabled(LogLevel.Info)) GameLogger.Log(Line(msg));
    }

    public static void LogWarn(string msg)
    {
        if (IsLogEnabled(LogLevel.Warning)) GameLogger.Warning(Line(msg));
    }

    public static void LogError(string msg)
    {
        if (IsLogEnabled(LogLevel.Error)) GameLogger.Error(Line(msg));
    }

    public static void Enable(bool enabled) => logLevel = enabled ? LogLevel.Error : LogLevel.None;

    public static bool IsLogEnabled(LogLevel level) => logLevel >= level;

    private static string Line(string msg) => "[" + tagName + ":" + msg;

    private static void ResetLevel()
    {
        tagName = "TamsaSDK";
        logLevel = LogLevel.Info;
    }
}
