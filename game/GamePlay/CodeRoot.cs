using Engine.Json;
using Engine.Timing;
using Engine.Scene;
using GameCommon;
using GameCore.Services;
using GameCore.UI;

namespace GamePlay;

/// <summary>
/// The code root: the component the start-up instantiates from the default package. It reads the game's settings
/// from the configuration package, closes the loading view and shows the title screen.
/// </summary>
public sealed class CodeRoot : Component
{
    /// <summary>Location of the game's UI package in the default package.</summary>
    public string ScreensPackage = "Assets/UI/Game.json";

    /// <summary>Name of the game's settings record among the config tables ("Assets/Config/NAME.json").</summary>
    public string Settings = "game";

    public GameFlow? Flow { get; private set; }

    protected override void Start()
    {
        GameLogger.Log("[CodeRoot] 游戏代码启动 GamePlay " + typeof(CodeRoot).Assembly.GetName().Version);
        SceneObject.KeepAcrossScenes = true;
        var config = GameTables.LoadRecord<DemoConfig>(Settings);
        if (config == null)
        {
            GameLogger.Error($"[CodeRoot] the game's settings \"{Settings}\" could not be read; using the built-in defaults");
            config = new DemoConfig();
        }
        GameLogger.Log($"[CodeRoot] read {GameTableAttribute.DefaultPackage}:{GameTableAttribute.Location(Settings)}: room {config.Room}, transport {config.Transport}");
        GameServicesSetup.Install();
        PatchEventDefine.CloseLoadingUIEventMessage.SendEventMessage();
        GameServices.Telemetry.Event(CLogEventDefine.eGamePlayMainRun, "");
        if (!GameUI.AddPackage(ScreensPackage)) GameLogger.Error("[CodeRoot] the UI package " + ScreensPackage + " could not be loaded");
        Flow = new GameFlow(config, SceneObject);
        Flow.Screens.Reset(GameFlow.Title);
    }

    protected override void Update() => Flow?.Update(Time.DeltaTime);
}
