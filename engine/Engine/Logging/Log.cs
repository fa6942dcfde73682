using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Logging;

/// <summary>
/// The engine log. Every message goes to the console writer and the threaded hook; messages logged on the main thread
/// also reach <see cref="MessageReceived"/>. <see cref="MessageReceivedOnMainThread"/> sees every message of every
/// thread, always on the main thread: the core's log files and error reports hang on it.
/// </summary>
public static class Log
{
    static Log() => ProcessState.Register(static () =>
    {
        ClearHooks();
        CaptureStackTraceForAll = false;
    });

    /// <summary>Messages from other threads waiting for the main thread; beyond this many, new ones are counted and dropped.</summary>
    public const int MaxHandedOver = 10000;

    private static readonly object ConsoleLock = new();
    private static readonly ConcurrentQueue<(string Message, string StackTrace, LogType Type)> HandedOver = new();
    private static int _handedOverCount;
    private static int _handedOverDropped;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static int _depth;

    /// <summary>Main-thread hook: messages logged on other threads do not reach it.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Hook for messages from any thread, called on the thread that logged.</summary>
    public static event LogHandler? MessageReceivedThreaded;

    /// <summary>
    /// Hook for the messages of every thread, called on the main thread only: at once for a message logged there, at
    /// the start of the next frame (in the order they were logged) for one logged on another thread.
    /// </summary>
    public static event LogHandler? MessageReceivedOnMainThread;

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

    /// <summary>Whether the calling thread is the main thread (the one the host bound).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread; hosts call this before the first frame.</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Drops every hook and the messages still waiting for the main thread; hosts call this when a new world starts.</summary>
    public static void ClearHooks()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
        MessageReceivedOnMainThread = null;
        HandedOver.Clear();
        _handedOverCount = 0;
        _handedOverDropped = 0;
    }

    /// <summary>
    /// Main thread: hands the messages other threads logged since the last call to <see cref="MessageReceivedOnMainThread"/>.
    /// The frame loop calls it at the start of every frame and the host once more when it shuts down.
    /// </summary>
    public static void DeliverHandedOver()
    {
        // Only what waited when the frame began: threads that keep logging meanwhile cannot hold the frame here.
        for (var n = Volatile.Read(ref _handedOverCount); n > 0 && HandedOver.TryDequeue(out var m); n--)
        {
            Interlocked.Decrement(ref _handedOverCount);
            Deliver(MessageReceivedOnMainThread, m.Message, m.StackTrace, m.Type);
        }
        var dropped = Interlocked.Exchange(ref _handedOverDropped, 0);
        if (dropped > 0)
            Warning($"{dropped} log messages of other threads were dropped: more than {MaxHandedOver} waited for the main thread");
    }

    /// <summary>
    /// Logs an information message; from another thread it reaches the main-thread hooks at the start of the next
    /// frame.
    /// </summary>
    public static void Info(object? message) => Write(LogType.Log, Text(message), null);

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message) => Write(LogType.Warning, Text(message), null);

    /// <summary>Logs an error, with the caller's stack trace.</summary>
    public static void Error(object? message) => Write(LogType.Error, Text(message), null);

    /// <summary>Logs a failed assertion, with the caller's stack trace.</summary>
    public static void Assert(object? message) => Write(LogType.Assert, Text(message), null);

    /// <summary>Logs an exception: its type, message and stack trace.</summary>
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

        Deliver(MessageReceivedThreaded, message, stackTrace, type);
        if (IsMainThread)
        {
            Deliver(MessageReceived, message, stackTrace, type);
            Deliver(MessageReceivedOnMainThread, message, stackTrace, type);
        }
        else if (MessageReceivedOnMainThread != null)
        {
            if (Interlocked.Increment(ref _handedOverCount) <= MaxHandedOver)
            {
                HandedOver.Enqueue((message, stackTrace, type));
            }
            else
            {
                Interlocked.Decrement(ref _handedOverCount);
                Interlocked.Increment(ref _handedOverDropped);
            }
        }
    }

    private static void Deliver(LogHandler? hook, string message, string stackTrace, LogType type)
    {
        if (hook == null) return;
        // A hook that logs re-enters here; a runaway chain is cut rather than overflowing the stack.
        if (_depth > 8) return;
        _depth++;
        try
        {
            hook(message, stackTrace, type);
        }
        catch (Exception e) when (_depth == 1)
        {
            Console?.WriteLine("[ERROR] log hook failed: " + e);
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
