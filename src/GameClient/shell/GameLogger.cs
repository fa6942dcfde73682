using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// The framework's logging facade. It writes through the engine log; <see cref="LogMessageReceived"/>, hooked by the boot
/// component to the engine hook that hands every thread's messages to the main thread, keeps every message in weekday
/// files under "debug" (a message from another thread arrives at the start of the next frame).
/// </summary>
public static class GameLogger
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    static GameLogger() => Engine.Hosting.ProcessState.Register(static () => ErrorRecorder = null);

    /// <summary>
    /// Receives every error and exception with its file entry, before the entry is written. The boot component sets it
    /// to the client error report (ErrorLog.RecordLog); empty until then.
    /// </summary>
    public static Action<string, string>? ErrorRecorder { get; set; }

    /// <summary>
    /// The boot component's wiring: the log files and <paramref name="errorRecorder"/> take every thread's messages,
    /// handed to the main thread by the engine; the engine's main-thread hook stays to the game code's listeners.
    /// </summary>
    internal static void HookEngineLog(Action<string, string> errorRecorder)
    {
        Engine.Logging.Log.MessageReceivedOnMainThread += LogMessageReceived;
        ErrorRecorder = errorRecorder;
    }

#pragma warning disable RS0030 // the one place the core writes to the engine log
    /// <summary>Logs an information message (to the console, the log files and the engine's hooks).</summary>
    public static void Log(string info) => Engine.Logging.Log.Info(info);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string info) => Engine.Logging.Log.Warning(info);

    /// <summary>Logs an error; it also reaches <see cref="ErrorRecorder"/> and so the client error report.</summary>
    public static void Error(string info) => Engine.Logging.Log.Error(info);

    /// <summary>An exception, logged as one with its stack trace (the error recorder sees it like an error).</summary>
    public static void Exception(Exception exception) => Engine.Logging.Log.Exception(exception);
#pragma warning restore RS0030

    /// <summary>Does nothing in the device build.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public static void EditorWarning(string info)
    {
    }

    /// <summary>Logs an information message wrapped in a green colour tag.</summary>
    public static void LogGreen(string info) => Log("<color=#00ff00>" + info + "</color>");

    /// <summary>Logs an error wrapped in a red colour tag.</summary>
    public static void LogRed(string info) => Error("<color=#ff0000>" + info + "</color>");

    /// <summary>
    /// Logs an information message wrapped in a colour tag of <paramref name="color"/> ("#rrggbb" or a colour name).
    /// </summary>
    public static void LogWithColor(string info, string color) => Log("<color=" + color + ">" + info + "</color>");

    /// <summary>
    /// The engine log hook: appends the message to this weekday's file of its type's folder. A file last written two
    /// or more whole days ago is last week's and starts over. Nothing is guarded: a failed write loses the message.
    /// </summary>
    public static void LogMessageReceived(string str, string? logStack, LogType logType)
    {
        var entry = logStack != null
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}\r\n{2}", Time.Now.ToString("[yyyy-MM-dd HH:mm:ss]", CultureInfo.InvariantCulture), str, logStack)
            : str;

        var debugDir = CacheUtils.PersistentDataPath + "/debug";
        if (!Directory.Exists(debugDir)) Directory.CreateDirectory(debugDir);

        string folder;
        switch (logType)
        {
            case LogType.Error:
            case LogType.Exception:
                ErrorRecorder?.Invoke(str, entry);
                folder = debugDir + "/error";
                break;
            case LogType.Warning:
                folder = debugDir + "/warning";
                break;
            case LogType.Log:
                folder = debugDir + "/log";
                break;
            default:
                folder = debugDir;
                break;
        }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);

        var file = folder + "/" + Time.Now.DayOfWeek.ToString() + ".txt";
        if (File.Exists(file) && (Time.UtcNow - File.GetLastWriteTimeUtc(file)).Days >= 2)
            File.WriteAllText(file, entry + "\r\n", Utf8NoBom);
        else
            File.AppendAllText(file, entry + "\r\n", Utf8NoBom);
    }
}
