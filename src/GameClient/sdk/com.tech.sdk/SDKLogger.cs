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

    /// <summary>The tag written in front of every line; "TamsaSDK".</summary>
    public static string tagName = "TamsaSDK";
    /// <summary>
    /// Which kinds of line are written; <see cref="LogLevel.Info"/> at start, changed by <see cref="Enable"/>.
    /// </summary>
    public static LogLevel logLevel = LogLevel.Info;

    /// <summary>Writes a debug line as information to the engine's log, as "[" + tag + ":" + text.</summary>
    /// <param name="msg">The text.</param>
    public static void Log(string msg)
    {
        if (IsLogEnabled(LogLevel.Debug)) GameLogger.Log(Line(msg));
    }

    /// <summary>Writes an information line, as "[" + tag + ":" + text.</summary>
    /// <param name="msg">The text.</param>
    public static void LogInfo(string msg)
    {
        if (IsLogEnabled(LogLevel.Info)) GameLogger.Log(Line(msg));
    }

    /// <summary>Writes a warning line; only after <see cref="Enable"/> with true.</summary>
    /// <param name="msg">The text.</param>
    public static void LogWarn(string msg)
    {
        if (IsLogEnabled(LogLevel.Warning)) GameLogger.Warning(Line(msg));
    }

    /// <summary>Writes an error line; only after <see cref="Enable"/> with true.</summary>
    /// <param name="msg">The text.</param>
    public static void LogError(string msg)
    {
        if (IsLogEnabled(LogLevel.Error)) GameLogger.Error(Line(msg));
    }

    /// <summary>Switches every kind of line on (true) or off (false).</summary>
    /// <param name="enabled">True to write everything, false to write nothing.</param>
    public static void Enable(bool enabled) => logLevel = enabled ? LogLevel.Error : LogLevel.None;

    /// <summary>Whether lines of a kind are written; check it before building an expensive text.</summary>
    /// <param name="level">The kind of line.</param>
    /// <returns>True when <see cref="logLevel"/> is at least <paramref name="level"/>.</returns>
    public static bool IsLogEnabled(LogLevel level) => logLevel >= level;

    private static string Line(string msg) => "[" + tagName + ":" + msg;

    private static void ResetLevel()
    {
        tagName = "TamsaSDK";
        logLevel = LogLevel.Info;
    }
}
