using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Json;
using Engine.Platform;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// The door to the phone's native code outside the SDK: named native functions called with a JSON request, messages
/// from native code back into the game ("ToolsCallUntiy" on "ToolsObj"), device language and vibration.
/// </summary>
public abstract class OtherTools : Component
{
    static OtherTools() => ProcessState.Register(static () => { _tools = null; ForcedVariant = null; });

    /// <summary>Name of the scene object that carries the tools and receives native messages.</summary>
    public const string ObjectName = "ToolsObj";

    private static OtherTools? _tools;

    private Action<string>? _gameCallback;

    /// <summary>
    /// Forces a tool variant regardless of the platform (the desktop can run the phone tools against the stand-in of
    /// the native service). Null chooses by platform.
    /// </summary>
    public static Type? ForcedVariant { get; set; }

    /// <summary>The tools of this platform, made on first use (see <see cref="Init"/>).</summary>
    public static OtherTools Inst
    {
        get
        {
            if (!EngineObject.Live(_tools)) Init();
            return _tools!;
        }
    }

    /// <summary>The variant for a platform: the phone tools on Android, the browser tools on web builds, else the inert desktop tools.</summary>
    public static Type VariantFor(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => typeof(AndroidTools),
        RuntimePlatform.WebGLPlayer or RuntimePlatform.MiniGame => typeof(WebglTools),
        _ => typeof(DefaultTools),
    };

    /// <summary>
    /// Makes the tools of <see cref="ForcedVariant"/> or of the platform on a new, kept object "ToolsObj" and
    /// initialises them; <see cref="Inst"/> calls it when needed.
    /// </summary>
    public static void Init()
    {
        var variant = ForcedVariant ?? VariantFor(Application.Platform);
        var so = new SceneObject(ObjectName) { KeepAcrossScenes = true };
        _tools = (OtherTools)so.AddComponent(variant);
        GameLogger.Log("OtherTools  " + variant.Name + "  " + so.Name);
        _tools.OnInit();
    }

    /// <summary>Sets the game's receiver of messages from native code; one receiver at a time.</summary>
    public static void SetNativeCallBack(Action<string> callBack)
    {
        GameLogger.Log("Tips: OtherTools.SetNativeCallBack");
        Inst._gameCallback = callBack;
    }

    /// <summary>Drops the game's receiver of native messages.</summary>
    public static void Clear()
    {
        if (_tools != null) _tools._gameCallback = null;
    }

    /// <summary>Calls the native function named in "func"; a text that is not JSON throws to the caller.</summary>
    public static void CallFunc(string strJsonParam)
    {
        GameLogger.Log("Tips: OtherTools.CallFunc strJsonParam:" + strJsonParam);
        var document = JsonInput.Parse(strJsonParam);
        Inst.OnCallFunc(document);
    }

    /// <summary>Calls the native function named in "func" and returns its text (null when there is none).</summary>
    public static string? CallFuncReturn(string strJsonParam)
    {
        GameLogger.Log("Tips: OtherTools.CallFuncReturn strJsonParam:" + strJsonParam);
        var document = JsonInput.Parse(strJsonParam);
        return Inst.OnCallFuncReturn(document);
    }

    /// <summary>Entry point of native-to-game messages; the name is part of the contract with the native side.</summary>
    public void ToolsCallUntiy(string param)
    {
        GameLogger.Log("Tips: OtherTools.ToolsCallUntiy param:" + param);
        _gameCallback?.Invoke(param);
    }

    /// <summary>Connects to the platform's native side; called once by <see cref="Init"/>.</summary>
    protected internal abstract void OnInit();

    /// <summary>
    /// Calls the native function the request's "func" names; the other members travel as the request's JSON.
    /// </summary>
    protected internal abstract void OnCallFunc(JsonNode? document);

    /// <summary>
    /// Calls the native function the request's "func" names and returns its text; null when there is none or the call
    /// cannot be made.
    /// </summary>
    protected internal abstract string? OnCallFuncReturn(JsonNode? document);

    /// <summary>The device's language as the platform names it.</summary>
    public abstract string GetCurDeviceLanguage();

    /// <summary>Stops a vibration in progress.</summary>
    public abstract void StopVibration();

    /// <summary>Vibrates the device.</summary>
    /// <param name="seconds">How long.</param>
    /// <param name="intensity">Strength, 0 to 1, where the platform supports it.</param>
    /// <param name="sharpness">Sharpness, 0 to 1, where the platform supports it.</param>
    public abstract void PlayVibration(float seconds, float intensity, float sharpness);
}
