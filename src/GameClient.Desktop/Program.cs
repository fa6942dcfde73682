using Engine.Content;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Phone.NativeTools;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using GameCommon;

namespace GameClient.Desktop;

public static class Program
{
    public const string FirstScene = "Scenes/Main";

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(AppOptions.Usage());
            return ExitCodes.BadInput;
        }
        if (options.Help)
        {
            Console.Write(AppOptions.Usage());
            return ExitCodes.Ok;
        }

        if (options.Dev && OperatingSystem.IsLinux() && DevRelaunch.Needed) return DevRelaunch.Run(args);

        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        if (options.ConfigFile != null)
        {
            var config = Path.GetFullPath(options.ConfigFile);
            if (ConfigFileCheck.Problem(config, embeddedBackend: options.Backend != "none") is { } problem)
            {
                Console.Error.WriteLine(problem);
                return ExitCodes.BadInput;
            }
            BuiltinResources.Overrides["Config"] = config;
        }

        if (options.ServeBackend) return BackendProcess.Serve(Application.PersistentDataPath);
        Console.WriteLine("Persistent data directory: " + Application.PersistentDataPath);
        using var dataFolder = DataFolder.TryClaim(Application.PersistentDataPath, out var folderProblem, out var folderExit);
        if (dataFolder == null)
        {
            Console.Error.WriteLine(folderProblem);
            return folderExit;
        }
        // The folder is this run's alone now, and nothing has written to it yet: what crashed writes left is finished
        // or removed.
        var swept = AtomicFile.RemoveLeftovers(Application.PersistentDataPath);
        if (swept > 0) Console.WriteLine($"Persistent data directory: {swept} files of unfinished writes cleaned up");
        using var signals = new StopSignals();
        return options.Mode switch
        {
            RunMode.Window => RunWindow(options, signals),
            _ => RunHeadless(options, signals),
        };
    }

    private static int RunWindow(AppOptions options, StopSignals signals)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "GameClient",
            ScreenshotPath = options.ScreenshotFile,
            ScreenshotAtSeconds = options.ScreenshotAt,
            DevOverlay = options.DevOverlay,
        });
        using var virtualDisplay = StartVirtualDisplayIfNone();
        if (!host.TryOpen(out var displayProblem))
        {
            Console.Error.WriteLine(NoWindowLine(displayProblem));
            return ExitCodes.NoDisplay;
        }
        using var services = StartBackend(options, out var backendProblem);
        if (backendProblem != null)
        {
            host.Close();
            Console.Error.WriteLine(backendProblem);
            return ExitCodes.StartUpFailed;
        }
        if (!InstallStandIns(options)) return ExitCodes.BadInput;
        // In the window the player answers the stand-in's login and payment in its own dialogs.
        if (PublisherStandIn.Installed != null) PublisherStandIn.Installed.Dialogs = new PublisherDialogs(PublisherStandIn.Installed.Scenario);
        if (options.InputScript != null)
        {
            try
            {
                ScriptedInput.Start(host, options.InputScript);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitCodes.BadInput;
            }
        }
        host.AfterFrame += signals.Apply;
        Action? afterSceneLoad = null;
        using var dev = options.Dev ? StartDevRun(out afterSceneLoad) : null;
        if (dev == null && options.Dev) return ExitCodes.BadInput;
        host.LoadScene(FirstScene);
        afterSceneLoad?.Invoke();
        if (options.Frames is { } frames)
        {
            var paced = new PacedFrameCount(frames);
            while (!host.Quitted && paced.KeepGoing()) host.RunWindowFrame();
            host.Shutdown();
            host.Close();
        }
        else
        {
            host.RunWindow(options.Seconds ?? double.PositiveInfinity);
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// Where no display is set and Xvfb is installed, a virtual display of the application's own, said in one line; the
    /// window then opens there (a screenshot works, nothing is seen).
    /// </summary>
    private static VirtualDisplay? StartVirtualDisplayIfNone()
    {
        // Only where no display is named at all: a named one (answering or stale) is the window's to probe, once.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        if (VirtualDisplay.FindServer() is not { } server) return null;
        var display = VirtualDisplay.Start(server, out var problem);
        Console.WriteLine(display != null
            ? $"no display set: started a virtual display (Xvfb) on {display.Name}; the window is drawn there, unseen"
            : $"no display set, and the virtual display did not start ({problem})");
        return display;
    }

    /// <summary>The one line a window run without a usable display ends with: why, and the two ways on.</summary>
    internal static string NoWindowLine(string? problem) =>
        $"the window could not be opened: {problem}; run with --headless, or install Xvfb (Debian package {VirtualDisplay.Package}) " +
        "for a virtual display";

    private static int RunHeadless(AppOptions options, StopSignals signals)
    {
        // "none" runs against the addresses of the configuration as they stand (any servers, with --config FILE).
        using var services = StartBackend(options, out var backendProblem);
        if (backendProblem != null)
        {
            Console.Error.WriteLine(backendProblem);
            return ExitCodes.StartUpFailed;
        }
        var host = new HeadlessHost(new RealClock());
        if (!InstallStandIns(options)) return ExitCodes.BadInput;
        using var lastError = new LastError();
        host.AfterFrame += signals.Apply;
        Action? afterSceneLoad = null;
        using var dev = options.Dev ? StartDevRun(out afterSceneLoad) : null;
        if (dev == null && options.Dev) return ExitCodes.BadInput;
        host.LoadScene(FirstScene);
        afterSceneLoad?.Invoke();
        // Frames are paced at the target frame rate, as in the window, so replies from servers can arrive meanwhile.
        // Nobody answers a start-up failure's dialog here, so the run ends with it.
        var frames = options.Frames is { } n ? new PacedFrameCount(n) : null;
        host.Run(options.Seconds ?? double.PositiveInfinity, () => (frames == null || frames.KeepGoing()) && StartUpOutcome.Failure == null);
        host.Shutdown();
        if (Application.ExitCode != ExitCodes.Ok || StartUpOutcome.GameCodeStarted) return Application.ExitCode;
        // Scripts and CI tell a start-up that failed before the game code by the exit code, and read why in one line.
        // A run given too few frames to finish start-up, without a failure so far, ends normally and says so.
        var reason = StartUpOutcome.Failure ?? lastError.Message ?? StartUpOutcome.WaitingOn;
        if (reason == null)
        {
            Console.Error.WriteLine("note: the run ended before start-up reached the game code (no failure so far)");
            return ExitCodes.Ok;
        }
        Console.Error.WriteLine("start-up did not reach the game code: " + reason);
        return ExitCodes.StartUpFailed;
    }

    private static IDisposable? StartBackend(AppOptions options, out string? problem)
    {
        problem = null;
        if (options.IsStandaloneBackend)
        {
            var said = new StringWriter();
            if (!StandaloneBackend.PointConfigAt(options.Backend, options.BackendSettingsFile, Application.PersistentDataPath, said))
                problem = said.ToString().TrimEnd();
            else Console.Write(said.ToString());
            return null;
        }
        try
        {
            return options.Backend switch
            {
                "embedded" => new EmbeddedRun(),
                "process" => new BackendProcess(Application.PersistentDataPath, Console.Out),
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            problem = "the embedded backend could not start: " + e.Message;
            return null;
        }
    }

    // Its own method, never inlined: the player's run must not load the development assemblies (compiler, watcher).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IDisposable? StartDevRun(out Action? afterSceneLoad)
    {
        afterSceneLoad = null;
        var repository = GameClient.Dev.DevRun.FindRepository(Directory.GetCurrentDirectory()) ?? GameClient.Dev.DevRun.FindRepository(AppContext.BaseDirectory);
        if (repository == null)
        {
            Console.Error.WriteLine("--dev watches the repository's game folders; run it inside the repository (no GameClient.slnx found)");
            return null;
        }
        var run = GameClient.Dev.DevRun.Start(repository, EmbeddedBackend.PackageRoot!, Path.Combine(Application.PersistentDataPath, "dev"), Console.Out);
        afterSceneLoad = run.InstallDriver;
        return run;
    }

    /// <summary>The last error the engine log saw on the main thread, the likely reason a start-up stalled.</summary>
    private sealed class LastError : IDisposable
    {
        public LastError() => Engine.Logging.Log.MessageReceived += OnMessage;

        public string? Message { get; private set; }

        private void OnMessage(string message, string stack, Engine.Logging.LogType type)
        {
            if (type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception)
                Message = message.Split('\n', 2)[0].TrimEnd('\r');
        }

        public void Dispose() => Engine.Logging.Log.MessageReceived -= OnMessage;
    }

    /// <summary>Counts the frames of --frames N: the start-up's unpaced frames are not counted, paced ones are.</summary>
    private sealed class PacedFrameCount(int frames)
    {
        private int _paced;

        /// <summary>Called before each frame: false once N paced frames have run.</summary>
        public bool KeepGoing()
        {
            if (Engine.Timing.Time.FrameCount > 0 && !FramePacing.Unpaced) _paced++;
            return _paced < frames;
        }
    }

    // The phone side's stand-ins go in after the host is created: a new host forgets the bridge's classes and the forced
    // native tools. The publisher SDK and the native service add their methods to the same player activity.
    private static bool InstallStandIns(AppOptions options)
    {
        if (!PublisherStandIn.TryInstall(options.SdkScenarioFile)) return false;
        if (options.NativeTools == "android")
        {
            CommonApiService.Install();
            OtherTools.ForcedVariant = typeof(AndroidTools);
        }
        return true;
    }
}
