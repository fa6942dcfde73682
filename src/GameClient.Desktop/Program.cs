using Engine.Hosting;
using Engine.Platform;
using Engine.Timing;

namespace GameClient.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var frames = 0;
        var backend = "embedded";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--data-dir" when i + 1 < args.Length: Application.PersistentDataPath = args[++i]; break;
                case "--headless": break;
                case "--backend" when i + 1 < args.Length: backend = args[++i]; break;
                case "--config" when i + 1 < args.Length: Engine.Content.BuiltinResources.Overrides["Config"] = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        Console.WriteLine("data: " + Application.PersistentDataPath);
        if (backend is not ("embedded" or "none"))
        {
            Console.Error.WriteLine("--backend takes embedded or none");
            return 2;
        }
        // "none" runs against the addresses of the configuration as they stand (any servers, with --config FILE).
        using var services = backend == "embedded" ? new EmbeddedRun() : null;
        var host = new HeadlessHost(new RealClock());
        host.LoadScene("Scenes/Main");
        if (frames > 0)
            for (var i = 0; i < frames && host.Frame(); i++) { }
        else
            host.Run();
        host.Shutdown();
        return Application.ExitCode;
    }
}
