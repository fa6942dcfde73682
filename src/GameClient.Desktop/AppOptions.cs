using System.Globalization;
using System.Text;

namespace GameClient.Desktop;

/// <summary>How the application runs.</summary>
public enum RunMode
{
    /// <summary>The game window (the default).</summary>
    Window,
    Headless,
}

/// <summary>
/// The command line. Each option is one entry of <see cref="Definitions"/>: a name, an optional value name, a help
/// line and how it applies to the options; adding an option is adding an entry.
/// </summary>
public sealed class AppOptions
{
    public RunMode Mode { get; set; } = RunMode.Window;

    /// <summary>A PNG file the window writes a screenshot to, at <see cref="ScreenshotAt"/> seconds of run time.</summary>
    public string? ScreenshotFile { get; set; }

    public double ScreenshotAt { get; set; }

    /// <summary>Frames to run; null runs until the game quits (or for <see cref="Seconds"/>).</summary>
    public int? Frames { get; set; }

    public double? Seconds { get; set; }

    public string? DataDir { get; set; }

    public string? ConfigFile { get; set; }

    /// <summary>"android" forces the phone tools against the desktop native service; null chooses by platform.</summary>
    public string? NativeTools { get; set; }

    /// <summary>"embedded" starts the local backend in-process and points the configuration at it; "process" starts it
    /// in a process of its own; "none" uses the configuration's addresses as they stand; an http URL points the
    /// configuration at a standalone backend there.</summary>
    public string Backend { get; set; } = "embedded";

    /// <summary>Run only the local backend (the other side of <c>--backend process</c>).</summary>
    public bool ServeBackend { get; set; }

    /// <summary>With an http <see cref="Backend"/>: the standalone backend's settings file to read its addresses from (null: ask the backend).</summary>
    public string? BackendSettingsFile { get; set; }

    /// <summary>True when <see cref="Backend"/> names a standalone backend's URL.</summary>
    public bool IsStandaloneBackend => Backend.StartsWith("http://", StringComparison.Ordinal) || Backend.StartsWith("https://", StringComparison.Ordinal);

    /// <summary>JSON scenario of the desktop publisher SDK (used when "IsSDK" is on).</summary>
    public string? SdkScenarioFile { get; set; }

    /// <summary>A JSON list of input steps played into the window (see <see cref="ScriptedInput"/>).</summary>
    public string? InputScript { get; set; }

    /// <summary>Start with the developer overlay shown (F3 toggles it).</summary>
    public bool DevOverlay { get; set; }

    /// <summary>The development run: the repository's game folders are watched, and each saved change is published and
    /// reloaded in the running game (needs the embedded backend).</summary>
    public bool Dev { get; set; }

    public bool Help { get; set; }

    private sealed record Option(string Name, string? Value, string Description, Action<AppOptions, string> Apply)
    {
        /// <summary>A short spelling of the option, shown beside it in the help.</summary>
        public string? Alias { get; init; }

        public string Left => (Alias == null ? "" : Alias + ", ") + (Value == null ? Name : Name + " " + Value);
    }

    private static readonly Option[] Definitions =
    {
        new("--window", null, "open the game window (the default)", static (o, _) => o.Mode = RunMode.Window),
        new("--headless", null, "run without a window", static (o, _) => o.Mode = RunMode.Headless),
        new("--screenshot", "FILE", "write a PNG screenshot of the window to FILE (see --at) and go on", static (o, v) => o.ScreenshotFile = v),
        new("--at", "SECONDS", "when to take the --screenshot, in seconds of run time (default 0: the first frame)",
            static (o, v) => o.ScreenshotAt = NonNegativeDouble("--at", v)),
        new("--frames", "N", "run N frames at the frame rate, then quit (the start-up's unpaced frames not counted)", static (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--seconds", "S", "run S seconds of real time, then quit", static (o, v) => o.Seconds = PositiveDouble("--seconds", v)),
        new("--data-dir", "DIR", "use DIR as the persistent data directory", static (o, v) => o.DataDir = v),
        new("--config", "FILE", "use FILE instead of the built-in configuration \"Config\"", static (o, v) => o.ConfigFile = v),
        new("--native-tools", "android|auto", "force the phone native tools against the desktop service, or choose by platform",
            static (o, v) => o.NativeTools = v switch
            {
                "android" => "android",
                "auto" => null,
                _ => throw new FormatException("--native-tools takes android or auto"),
            }),
        new("--backend", "embedded|process|none|URL",
            "start the local backend in-process (default) or in a process of its own, use the configuration's servers, or a standalone backend at URL",
            static (o, v) => o.Backend = v is "embedded" or "process" or "none" || Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"
                ? v : throw new FormatException("--backend takes embedded, process, none or the standalone backend's URL (http://127.0.0.1:5080)")),
        new("--backend-settings", "FILE", "with --backend URL: work out the backend's addresses from its settings FILE instead of asking the backend",
            static (o, v) => o.BackendSettingsFile = v),
        new("--serve-backend", null, "run only the local backend until standard input closes (used by --backend process)", static (o, _) => o.ServeBackend = true),
        new("--sdk-scenario", "FILE", "answer the publisher SDK's requests as the JSON scenario in FILE says", static (o, v) => o.SdkScenarioFile = v),
        new("--input-script", "FILE", "play the input steps of the JSON list in FILE into the window (clicks, waits, screenshots)",
            static (o, v) => o.InputScript = v),
        new("--dev-overlay", null, "start with the developer overlay shown (F3 toggles it)", static (o, _) => o.DevOverlay = true),
        new("--dev", null, "development run: watch game/content/packages, game/GamePlay and game/GameCore, publish each saved change and reload it in the running game",
            static (o, _) => o.Dev = true),
        new("--help", null, "show this help", static (o, _) => o.Help = true) { Alias = "-h" },
    };

    /// <summary>Parses the arguments; a bad or unknown option throws <see cref="FormatException"/> with the reason.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var def = Array.Find(Definitions, d => d.Name == arg || d.Alias == arg) ?? throw new FormatException($"unknown option {arg}");
            var value = "";
            if (def.Value != null)
            {
                if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value ({def.Value})");
                value = args[++i];
            }
            def.Apply(options, value);
        }
        if (options.Frames != null && options.Seconds != null) throw new FormatException("give --frames or --seconds, not both");
        if (options.BackendSettingsFile != null && !options.IsStandaloneBackend) throw new FormatException("--backend-settings goes with --backend URL");
        if (options.ScreenshotFile != null && options.Mode == RunMode.Headless) throw new FormatException("--screenshot needs the window, not --headless");
        if (options.DevOverlay && options.Mode == RunMode.Headless) throw new FormatException("--dev-overlay needs the window, not --headless");
        if (options.Dev && options.Backend != "embedded") throw new FormatException("--dev publishes into the embedded backend's folder; it goes with --backend embedded");
        return options;
    }

    public static string Usage()
    {
        var sb = new StringBuilder("Usage: GameClient.Desktop [options]\n\nOptions:\n");
        // The descriptions line up two spaces after the longest option.
        var width = Definitions.Max(d => d.Left.Length) + 2;
        foreach (var d in Definitions) sb.Append("  ").Append(d.Left.PadRight(width)).Append(d.Description).Append('\n');
        sb.Append("\nExit codes: 0 normal end, 2 bad option or input, 3 no display, 4 input-script wait ran out,\n")
            .Append("5 start-up did not reach the game code (headless), 6 data folder in use, 130/143 stopped by SIGINT/SIGTERM.\n");
        return sb.ToString();
    }

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new FormatException($"{name} takes a whole number above 0, not \"{v}\"");

    private static double NonNegativeDouble(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s : throw new FormatException($"{name} takes a number of seconds, 0 or more, not \"{v}\"");

    private static double PositiveDouble(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s : throw new FormatException($"{name} takes a number of seconds above 0, not \"{v}\"");
}
