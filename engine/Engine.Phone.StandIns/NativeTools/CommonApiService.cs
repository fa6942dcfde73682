using System.Globalization;
using Engine.Messaging;
using Engine.Phone.Bridge;
using Engine.Phone.StandIns;
using Engine.Platform;

namespace Engine.Phone.NativeTools;

/// <summary>
/// Desktop implementation of the native tools service class "com.common.api.CommonApi": its static "instance",
/// "InitContext", "GetDeviceLanguage" and "GetSafeAreaHeight"; any other function is answered from
/// <see cref="Answers"/> or returns nothing. The bridge's journal, when on, has every call.
/// </summary>
public sealed class CommonApiService
{
    public const string ClassName = "com.common.api.CommonApi";

    /// <summary>The game-side object and method that native code sends messages to.</summary>
    public const string ReceiverObjectName = "ToolsObj";
    public const string ReceiverMethodName = "ToolsCallUntiy";

    private readonly JavaObjectTable _instance = new(ClassName);

    private CommonApiService()
    {
        _instance.Methods["InitContext"] = args =>
        {
            Context = args.Length > 0 ? args[0] : null;
            return null;
        };
        _instance.Methods["GetDeviceLanguage"] = _ => DeviceLanguage;
        _instance.Methods["GetSafeAreaHeight"] = _ => SafeAreaTopText();
    }

    /// <summary>The language text the device reports; by default the current culture's name ("zh-CN", "en-US").</summary>
    public string DeviceLanguage { get; set; } = CultureInfo.CurrentUICulture.Name.Length > 0 ? CultureInfo.CurrentUICulture.Name : "en";

    /// <summary>The context handed to "InitContext" (the current activity), once the game has initialised the service.</summary>
    public object? Context { get; private set; }

    /// <summary>Fixed answers by function name; a name found here overrides the built-in answer.</summary>
    public Dictionary<string, string?> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>The vibrator of the activity's "getSystemService"("vibrator").</summary>
    public Vibrator Vibrator { get; } = new();

    /// <summary>
    /// Registers the class with the bridge, and the vibrator service on the current activity (installing the player
    /// class if nothing has yet).
    /// </summary>
    public static CommonApiService Install()
    {
        var service = new CommonApiService();
        var table = new UnknownNameTable(service);
        JavaBridge.Register(ClassName, table);
        var vibrator = service.Vibrator.Object;
        PlayerActivity.EnsureInstalled().Methods["getSystemService"] = args =>
            args.Length > 0 && args[0] as string == "vibrator" ? vibrator : null;
        return service;
    }

    /// <summary>Sends a text to the game's native-message entry point (delivered on the main thread next frame).</summary>
    public static void SendToGame(string text) => Messages.Post(ReceiverObjectName, ReceiverMethodName, text);

    // The top inset in pixels: the part of the screen above the safe area (whose origin is at the bottom).
    private static string SafeAreaTopText()
    {
        var safe = Screen.SafeArea;
        var top = Screen.Height - safe.Y - safe.Height;
        return ((int)Math.Max(0, top)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The class: static "instance" only; the object answers every method name.</summary>
    private sealed class UnknownNameTable : IJavaClassImpl, IJavaObjectImpl
    {
        private readonly CommonApiService _service;

        public UnknownNameTable(CommonApiService service) => _service = service;

        public string ClassName => CommonApiService.ClassName;

        public object? GetStatic(string field) =>
            field == "instance" ? this : throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{field}");

        public object? CallStatic(string method, object?[] args) =>
            throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");

        public object? Get(string field) => _service._instance.Get(field);

        public object? Call(string method, object?[] args)
        {
            if (_service.Answers.TryGetValue(method, out var answer)) return answer;
            return _service._instance.Methods.TryGetValue(method, out var m) ? m(args) : null;
        }
    }
}
