using Engine.Timing;
using Engine.Scene;
using GameCommon;
using GameCore.Content;
using GameCore.Services;
using GameCore.UI;
using GamePlay.Screens;

namespace GamePlay;

/// <summary>
/// The code root: the component the start-up instantiates from the default package. It reads the game's settings
/// from the configuration package, closes the loading view and shows the title screen.
/// </summary>
public sealed class CodeRoot : Component
{
    /// <summary>Location of the game's UI package in the default package.</summary>
    public string ScreensPackage = "Assets/UI/Game.json";

    /// <summary>Location of the game's settings in the configuration package.</summary>
    public string GameConfig = "Assets/Config/game.json";

    public GameFlow? Flow { get; private set; }

    protected override void Start()
    {
        GameLogger.Log("[CodeRoot] 游戏代码启动 GamePlay " + typeof(CodeRoot).Assembly.GetName().Version);
        SceneObject.KeepAcrossScenes = true;
        var text = GameAssets.LoadText(GameAssets.ConfigPackage, GameConfig);
        var config = text == null ? null : DemoConfig.Parse(text);
        if (config == null)
        {
            GameLogger.Error($"[CodeRoot] {GameAssets.ConfigPackage}:{GameConfig} is missing or not a JSON object; using the built-in defaults");
            config = new DemoConfig();
        }
        GameLogger.Log($"[CodeRoot] read {GameAssets.ConfigPackage}:{GameConfig}: room {config.Room}, transport {config.Transport}");
        GameServicesSetup.Install();
        PatchEventDefine.CloseLoadingUIEventMessage.SendEventMessage();
        GameServices.Telemetry.Event(CLogEventDefine.eGamePlayMainRun, "");
        if (!GameUI.AddPackage(ScreensPackage)) GameLogger.Error("[CodeRoot] the UI package " + ScreensPackage + " could not be loaded");
        Flow = new GameFlow(config, SceneObject);
        Flow.Show(new TitleScreen(Flow));
    }

    protected override void Update() => Flow?.Update(Time.DeltaTime);
}
