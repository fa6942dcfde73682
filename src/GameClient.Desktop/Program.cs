using Engine.Content;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Phone.NativeTools;
using Engine.Platform;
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
            return 2;
        }
        if (options.Help)
        {
            Console.Write(AppOptions.Usage());
            return 0;
        }

        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        if (options.ConfigFile != null)
        {
            var config = Path.GetFullPath(options.ConfigFile);
            if (!File.Exists(config))
            {
                Console.Error.WriteLine($"configuration file not found: {config}");
                return 2;
            }
            BuiltinResources.Overrides["Config"] = config;
        }

        if (options.ServeBackend) return BackendProcess.Serve(Application.PersistentDataPath);
        Console.WriteLine("Persistent data directory: " + Application.PersistentDataPath);
        return options.Mode switch
        {
            RunMode.Window => RunWindow(options),
            _ => RunHeadless(options),
        };
    }

    private static int RunWindow(AppOptions options)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "GameClient",
            ScreenshotPath = options.ScreenshotFile,
            ScreenshotAtSeconds = options.ScreenshotAt,
            DevOverlay = options.DevOverlay,
        });
        if (!host.Open())
        {
            Console.Error.WriteLine("the window could not be opened; is a display available? (use --headless to run without one)");
            return 3;
        }
        using var services = StartBackend(options);
        if (!InstallStandIns(options)) return 2;
        // In the window the player answers the stand-in's login and payment in its own dialogs.
        if (PublisherStandIn.Installed != null) PublisherStandIn.Installed.Dialogs = new PublisherDialogs();
        if (options.InputScript != null)
        {
            try
            {
                ScriptedInput.Start(host, options.InputScript);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        host.LoadScene(FirstScene);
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

    private static int RunHeadless(AppOptions options)
    {
        // "none" runs against the addresses of the configuration as they stand (any servers, with --config FILE).
        using var services = StartBackend(options);
        var host = new HeadlessHost(new RealClock());
        if (!InstallStandIns(options)) return 2;
        host.LoadScene(FirstScene);
        // Frames are paced at the target frame rate, as in the window, so replies from servers can arrive meanwhile.
        if (options.Frames is { } frames)
            host.Run(double.PositiveInfinity, new PacedFrameCount(frames).KeepGoing);
        else
            host.Run(options.Seconds ?? double.PositiveInfinity);
        host.Shutdown();
        return Application.ExitCode;
    }

    /// <summary>Counts the frames of --frames N: the start-up's back-to-back frames are not counted, paced ones are.</summary>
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

    private static IDisposable? StartBackend(AppOptions options) => options.Backend switch
    {
        "embedded" => new EmbeddedRun(),
        "process" => new BackendProcess(Application.PersistentDataPath, Console.Out),
        _ => null,
    };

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
