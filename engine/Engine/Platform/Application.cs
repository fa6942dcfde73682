using System.Globalization;
using System.Reflection;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Platform;

/// <summary>Application facts and control: version, identifier, platform, folders, quitting.</summary>
public static class Application
{
    static Application() => ProcessState.Register(Forget);

    private static string? _persistentDataPath;
    private static string? _version;
    private static SystemLanguage? _systemLanguage;

    // The version attribute and the user's culture are read when first asked for, not when the type is first touched:
    // both cost milliseconds at start (reflection over the entry assembly, the culture data).
    /// <summary>
    /// The application's version: the entry assembly's informational version without its build suffix ("1.0.0" when it
    /// has none); settable.
    /// </summary>
    public static string Version
    {
        get => _version ??= Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";
        set => _version = value;
    }

    /// <summary>
    /// The application's identifier ("com.demo.gameclient" unless set); it names the persistent data folder.
    /// </summary>
    public static string Identifier { get; set; } = DefaultIdentifier;

    /// <summary>The product name shown to players ("GameClient" unless set).</summary>
    public static string ProductName { get; set; } = DefaultProductName;

    /// <summary>
    /// The platform the application runs on; on the desktop the operating system's player unless a host sets another.
    /// </summary>
    public static RuntimePlatform Platform { get; set; } = DefaultPlatform;

    private const string DefaultIdentifier = "com.demo.gameclient";
    private const string DefaultProductName = "GameClient";

    private static RuntimePlatform DefaultPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The player's language, from the user interface culture unless set.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => _systemLanguage ??= LanguageOf(CultureInfo.CurrentUICulture);
        set => _systemLanguage = value;
    }

    /// <summary>The per-application writable folder; settable for tests and by the --data-dir option.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentPath();
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The folder of the application's shipped files.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>Whether <see cref="Platform"/> is Android or iPhone.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether the game keeps running while its window is not in front (true unless set).</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Frames per second the host paces its loop to (60 unless set).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether <see cref="Quit"/> was called in this run.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>The exit code the last <see cref="Quit"/> asked for; 0 before.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised once when the application quits.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the host to end the loop after this frame; the quit notifications run once.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs the quit notifications; hosts call this once when the loop ends.</summary>
    public static void NotifyQuitting()
    {
        World.Quit();
        var handlers = Quitting;
        Quitting = null;
        handlers?.Invoke();
        Storage.Prefs.Save();
    }

    /// <summary>Clears the quit state; hosts call it before a new run.</summary>
    public static void ResetRun()
    {
        IsQuitRequested = false;
        ExitCode = 0;
        Quitting = null;
    }

    // The persistent data folder stays: the process chooses it (--data-dir) before it creates its host.
    private static void Forget()
    {
        ResetRun();
        _version = null;
        _systemLanguage = null;
        Identifier = DefaultIdentifier;
        ProductName = DefaultProductName;
        Platform = DefaultPlatform;
        DataPath = AppContext.BaseDirectory;
        RunInBackground = true;
        TargetFrameRate = 60;
    }

    /// <summary>
    /// The language of <paramref name="culture"/>: zh-CN, zh-Hans and zh-SG are simplified Chinese, zh-TW, zh-HK and
    /// zh-Hant traditional; the invariant culture is English, a language of no member <see
    /// cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) => culture.Name switch
    {
        "zh-CN" or "zh-Hans" or "zh-SG" => SystemLanguage.ChineseSimplified,
        "zh-TW" or "zh-HK" or "zh-Hant" => SystemLanguage.ChineseTraditional,
        _ => culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "zh" => SystemLanguage.Chinese,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => culture.Name.Length == 0 ? SystemLanguage.English : SystemLanguage.Unknown,
        },
    };

    private static string DefaultPersistentPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, Identifier);
    }
}
