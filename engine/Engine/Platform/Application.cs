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
    public static string Version
    {
        get => _version ??= Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";
        set => _version = value;
    }

    public static string Identifier { get; set; } = DefaultIdentifier;

    public static string ProductName { get; set; } = DefaultProductName;

    public static RuntimePlatform Platform { get; set; } = DefaultPlatform;

    private const string DefaultIdentifier = "com.demo.gameclient";
    private const string DefaultProductName = "GameClient";

    private static RuntimePlatform DefaultPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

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

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool RunInBackground { get; set; } = true;

    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsQuitRequested { get; private set; }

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
