using Engine.Logging;

namespace Engine.Threading;

/// <summary>
/// Work started and not awaited. A failure of such work is logged as an error naming the work, instead of vanishing
/// with its task; the process-wide hooks log what escapes anywhere else.
/// </summary>
public static class Background
{
    private static int _hooksInstalled;

    /// <summary>
    /// Starts <paramref name="work"/> on the calling thread (it runs until its first wait) and logs its failure,
    /// whether it throws at once or later.
    /// </summary>
    public static void Run(Func<Task> work, string what)
    {
        ArgumentNullException.ThrowIfNull(work);
        Task task;
        try
        {
            task = work();
        }
        catch (Exception e)
        {
            Report(what, e);
            return;
        }
        task.ContinueWith(
            static (t, state) => Report((string)state!, t.Exception!),
            what,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Logs unobserved task failures and unhandled exceptions of any thread; installed once per process.</summary>
    public static void InstallFailureHooks()
    {
        if (Interlocked.Exchange(ref _hooksInstalled, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            Log.Error("unobserved task failure: " + e.Exception);
            e.SetObserved();
        };
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
            Log.Error((e.IsTerminating ? "unhandled exception, the process ends: " : "unhandled exception: ") + e.ExceptionObject);
    }

    private static void Report(string what, Exception e)
    {
        var shown = e is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : e;
        Log.Error($"{what} failed: {shown}");
    }
}
