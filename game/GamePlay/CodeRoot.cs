using Engine.Events;
using Engine.Json;
using Engine.Timing;
using Engine.Scene;
using GameCommon;
using GameCore.Content;
using GameCore.Services;
using GameCore.UI;

namespace GamePlay;

/// <summary>
/// The code root: the component the start-up instantiates from the default package. It reads the game's settings
/// from the configuration package, closes the loading view and shows the title screen. In a development run it
/// rebuilds the current screen when content is reloaded, and carries the screen and the account over a code reload.
/// </summary>
public sealed class CodeRoot : Component, IHandOver
{
    private readonly EventGroup _events = new();

    /// <summary>Location of the game's UI package in the default package.</summary>
    public string ScreensPackage = "Assets/UI/Game.json";

    /// <summary>Name of the game's settings record among the config tables ("Assets/Config/NAME.json").</summary>
    public string Settings = "game";

    public GameFlow? Flow { get; private set; }

    protected override void Start()
    {
        var handOver = HotReload.TakeHandOver();
        GameLogger.Log("[CodeRoot] 游戏代码启动 GamePlay " + typeof(CodeRoot).Assembly.GetName().Version);
        SceneObject.KeepAcrossScenes = true;
        var config = ReadConfig();
        GameServicesSetup.Install();
        if (handOver == null)
        {
            PatchEventDefine.CloseLoadingUIEventMessage.SendEventMessage();
            GameServices.Telemetry.Event(CLogEventDefine.eGamePlayMainRun, "");
        }
        if (!GameUI.AddPackage(ScreensPackage)) GameLogger.Error("[CodeRoot] the UI package " + ScreensPackage + " could not be loaded");
        _events.AddListener<ContentReloadedEventMessage>(OnContentReloaded);
        Flow = new GameFlow(config, SceneObject);
        if (handOver == null || !Flow.Resume(handOver)) Flow.Screens.Reset(GameFlow.Title);
    }

    protected override void Update() => Flow?.Update(Time.DeltaTime);

    public void HandOver(HandOverState state) => Flow?.HandOver(state);

    protected override void OnDestroy()
    {
        _events.RemoveAllListener();
        Flow?.Close();
        GameAssets.Forget();
    }

    private DemoConfig ReadConfig()
    {
        var config = GameTables.LoadRecord<DemoConfig>(Settings);
        if (config == null)
        {
            GameLogger.Error($"[CodeRoot] the game's settings \"{Settings}\" could not be read; using the built-in defaults");
            config = new DemoConfig();
        }
        GameLogger.Log($"[CodeRoot] read {GameTableAttribute.DefaultPackage}:{GameTableAttribute.Location(Settings)}: room {config.Room}, transport {config.Transport}");
        return config;
    }

    // A development run patched content packages: what was read from them is read again and the screen rebuilt.
    private void OnContentReloaded(IEventMessage message)
    {
        if (message is not ContentReloadedEventMessage reloaded || Flow == null) return;
        foreach (var package in reloaded.Packages) GameAssets.Forget(package);
        if (reloaded.Packages.Contains(GameAssets.DefaultPackage)) GameUI.ReloadPackages();
        if (reloaded.Packages.Contains(GameAssets.ConfigPackage)) Flow.Config = ReadConfig();
        Flow.Screens.Rebuild();
    }
}
