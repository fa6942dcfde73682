using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Logging;

/// <summary>
/// The engine log. Every message goes to the console writer and the threaded hook; messages logged on the
/// main thread also reach <see cref="MessageReceived"/>, which is the hook the core's logger subscribes to.
/// </summary>
public static class Log
{
    static Log() => ProcessState.Register(ClearHooks);

    private static readonly object ConsoleLock = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static int _depth;

    /// <summary>Main-thread hook: messages logged on other threads do not reach it.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Hook for messages from any thread, called on the thread that logged.</summary>
    public static event LogHandler? MessageReceivedThreaded;

    private static TextWriter? _console;
    private static bool _consoleSet;

    /// <summary>Where console output goes (the process's standard output until set); null silences it.</summary>
    public static TextWriter? Console
    {
        // The process's console is opened on the first line written to it, not when the log is first touched.
        get => _consoleSet ? _console : System.Console.Out;
        set
        {
            _console = value;
            _consoleSet = true;
        }
    }

    /// <summary>Whether a stack trace is captured for info and warning messages (errors always carry one).</summary>
    public static bool CaptureStackTraceForAll { get; set; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread; hosts call this before the first frame.</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Drops every hook; hosts call this when a new world starts.</summary>
    public static void ClearHooks()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }

    public static void Info(object? message) => Write(LogType.Log, Text(message), null);

    public static void Warning(object? message) => Write(LogType.Warning, Text(message), null);

    public static void Error(object? message) => Write(LogType.Error, Text(message), null);

    public static void Assert(object? message) => Write(LogType.Assert, Text(message), null);

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");

    /// <summary>Logs with an explicit stack-trace text (null captures the caller's when one is wanted).</summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        stackTrace ??= WantsStackTrace(type) ? new StackTrace(2, false).ToString() : "";
        var console = Console;
        if (console != null)
        {
            lock (ConsoleLock)
            {
                console.WriteLine(Prefix(type) + message);
                if (type is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0 && CaptureStackTraceForAll)
                    console.WriteLine(stackTrace);
            }
        }

        // A hook that logs re-enters here; a runaway chain is cut rather than overflowing the stack.
        if (_depth > 8) return;
        _depth++;
        try
        {
            MessageReceivedThreaded?.Invoke(message, stackTrace, type);
            if (IsMainThread) MessageReceived?.Invoke(message, stackTrace, type);
        }
        catch (Exception e) when (_depth == 1)
        {
            console?.WriteLine("[ERROR] log hook failed: " + e);
        }
        finally
        {
            _depth--;
        }
    }

    private static bool WantsStackTrace(LogType type) =>
        CaptureStackTraceForAll || type is LogType.Error or LogType.Assert or LogType.Exception;

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[E] ",
        LogType.Assert => "[A] ",
        LogType.Warning => "[W] ",
        LogType.Exception => "[X] ",
        _ => "[I] ",
    };

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
