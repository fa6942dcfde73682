using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Phone.Bridge;
using Engine.Text;

namespace GameCommon;

/// <summary>
/// Phone tools: calls the native service class "com.common.api.CommonApi" through the Java bridge. Requests with
/// more than "func" travel as their whole JSON text, non-ASCII characters unescaped.
/// </summary>
public class AndroidTools : OtherTools
{
    /// <summary>
    /// The flag is cleared together with the references, so the next TakeStatics looks them up
    /// again; left set, it would keep them null.
    /// </summary>
    static AndroidTools() => ProcessState.Register(static () =>
    {
        _staticsTaken = false;
        _playerClass = null;
        _currentActivity = null;
        _vibrator = null;
    });

    /// <summary>
    /// The Java class of the phone's native service; its static field "instance" is the object every call goes to.
    /// </summary>
    public const string ServiceClassName = "com.common.api.CommonApi";

    // Taken once, on first use of the class, and kept.
    private static JavaClass? _playerClass;
    private static JavaObject? _currentActivity;
    private static JavaObject? _vibrator;
    private static bool _staticsTaken;

    private JavaClass? _javaClass;
    /// <summary>
    /// Null when OnInit fails before assigning it. If only InitContext throws, it is already set
    /// and later calls still go through.
    /// </summary>
    private JavaObject? _javaObject;

    /// <inheritdoc/>
    protected internal override void OnInit()
    {
        // Comes first because InitContext below is given _currentActivity.
        TakeStatics();
        try
        {
            _javaClass = new JavaClass(ServiceClassName);
            _javaObject = _javaClass.GetStatic<JavaObject>("instance");
            _javaObject?.Call("InitContext", _currentActivity);
        }
        catch (JavaException e)
        {
            // Without the service every call reports the missing object and does nothing.
            GameLogger.Error("AndroidTools.OnInit: " + e.Message);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCallFunc(JsonNode? document)
    {
        GameLogger.Log("Tips: AndroidTools.OnCallFunc");
        if (_javaObject == null)
        {
            GameLogger.Error("Error:OnCallFunc  _javaObject == null");
            return;
        }
        if (document is not JsonObject request || !request.ContainsKey("func"))
        {
            GameLogger.Error("Error:OnCallFunc  func == null");
            return;
        }
        GameLogger.Log("Tips: AndroidTools.OnCallFunc  Contains");
        var name = FuncName(request);
        // {"func":"A"} calls A without arguments; {"func":"A","x":1} calls A with that whole text,
        // "func" included. An exception from the call reaches the caller.
        if (request.Count >= 2) _javaObject.Call(name, request.ToJsonString(RelaxedJson.Compact));
        else _javaObject.Call(name);
    }

    /// <inheritdoc/>
    protected internal override string? OnCallFuncReturn(JsonNode? document)
    {
        GameLogger.Log("Tips: AndroidTools.CallNative");
        if (_javaObject == null)
        {
            GameLogger.Error("Error:CallNative  _javaObject == null");
            return null;
        }
        if (document is not JsonObject request || !request.ContainsKey("func"))
        {
            GameLogger.Error("Error:CallNative  func == null");
            return null;
        }
        GameLogger.Log("Tips: AndroidTools.CallNative  Contains");
        var name = FuncName(request);
        return request.Count >= 2 ? _javaObject.Call<string>(name, request.ToJsonString(RelaxedJson.Compact)) : _javaObject.Call<string>(name);
    }

    /// <inheritdoc/>
    public override string GetCurDeviceLanguage()
    {
        var lang = _javaObject?.Call<string>("GetDeviceLanguage") ?? "";
        GameLogger.Log("Tips: AndroidTools.GetCurDeviceLanguage :" + lang);
        return lang;
    }

    /// <inheritdoc/>
    public override void StopVibration() => _vibrator?.Call("cancel");

    /// <summary>Vibrates for the duration; the phone's vibrator takes neither intensity nor sharpness.</summary>
    public override void PlayVibration(float seconds, float intensity, float sharpness) => _vibrator?.Call("vibrate", (long)(seconds * 1000));

    /// <summary>
    /// A string is taken without its quotes. Another value gives its JSON text, so 5 becomes "5",
    /// and a JSON null gives an empty name.
    /// </summary>
    private static string FuncName(JsonObject request) =>
        request["func"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : request["func"]?.ToJsonString() ?? "";

    private static void TakeStatics()
    {
        if (_staticsTaken) return;
        // Set before the lookup, so a failed one is not repeated; references not reached by then
        // stay null and vibration calls do nothing.
        _staticsTaken = true;
        try
        {
            _playerClass = new JavaClass(JavaBridge.PlayerClassName);
            _currentActivity = _playerClass.GetStatic<JavaObject>("currentActivity");
            _vibrator = _currentActivity?.Call<JavaObject>("getSystemService", "vibrator");
        }
        catch (JavaException e)
        {
            GameLogger.Error("AndroidTools: " + e.Message);
        }
    }
}
