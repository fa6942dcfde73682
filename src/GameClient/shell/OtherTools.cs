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

    public const string ObjectName = "ToolsObj";

    private static OtherTools? _tools;

    private Action<string>? _gameCallback;

    /// <summary>
    /// Forces a tool variant regardless of the platform (the desktop can run the phone tools against the stand-in of
    /// the native service). Null chooses by platform.
    /// </summary>
    public static Type? ForcedVariant { get; set; }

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

    public static void Init()
    {
        var variant = ForcedVariant ?? VariantFor(Application.Platform);
        var so = new SceneObject(ObjectName) { KeepAcrossScenes = true };
        _tools = (OtherTools)so.AddComponent(variant);
        GameLogger.Log("OtherTools  " + variant.Name + "  " + so.Name);
        _tools.OnInit();
    }

    public static void SetNativeCallBack(Action<string> callBack)
    {
        GameLogger.Log("Tips: OtherTools.SetNativeCallBack");
        Inst._gameCallback = callBack;
    }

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

    protected internal abstract void OnInit();

    protected internal abstract void OnCallFunc(JsonNode? document);

    protected internal abstract string? OnCallFuncReturn(JsonNode? document);

    public abstract string GetCurDeviceLanguage();

    public abstract void StopVibration();

    public abstract void PlayVibration(float seconds, float intensity, float sharpness);
}
