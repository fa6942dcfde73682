using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Assets.Operations;
using Engine.Content;
using Engine.Events;
using Engine.Phone.Publisher;
using Engine.Phone.StandIns;
using Engine.Scene;
using Engine.UI;
using GameClient.Tests.Net;
using GameCommon;
using GamePlay;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The game's code root in a headless world: the shipped built-in resources and UI manager, the default and the
/// configuration packages read from their content folders, and the game servers of the backend on loopback.
/// </summary>
public sealed class DemoWorld : TestWorld
{
    public DemoWorld(GameServerFixture servers, bool webSocket = false, string? publisherScenario = null) : base("demo-tests-")
    {
        BuiltinResources.Root = Repo.BuiltinRoot;
        With(new TestWindow());
        var settings = new JsonObject
        {
            ["GameServerTcp"] = servers.TcpHost + ":" + servers.TcpPort,
            ["GameServerWs"] = servers.WsHost + ":" + servers.WsPort,
            ["RoomTransport"] = webSocket ? "ws" : "tcp",
            ["packages"] = new JsonArray(new JsonObject { ["package_name"] = "DefaultPackage", ["package_type"] = 0 }),
        };
        if (publisherScenario != null)
        {
            settings["IsSDK"] = "1";
            settings["SDKAppId"] = "12345678";
            settings["SDKAppSecretKey"] = "demo-secret";
        }
        GameConfig.SetConfigForTests(settings);
        EventHub.Initialize();
        if (publisherScenario != null)
        {
            // The desktop stand-in of the phone-side SDK answers the facade as the phone would.
            PlayerActivity.Install();
            Publisher = DesktopPublisherSdk.Install(PublisherScenario.Parse(publisherScenario));
            Publisher.Journal.Enabled = true;
            var init = new SceneObject("sdk-init").AddComponent<Runner>().StartRoutine(SDKManager.Initialize());
            Assert.True(Host.RunUntil(() => init.IsDone, 300), "the SDK did not initialise");
        }
        UIManager.GetInstance().Initialize(750, 1334);
        ResManager.Initialize();
        // The boot component steps the resource manager every frame; here a frame system does.
        World.AddFrameSystem("demo.resmanager", 50, ResManager.OnUpdate);
        foreach (var name in new[] { "DefaultPackage", "ConfigPackage" })
        {
            var package = AssetPackages.CreatePackage(name);
            var init = package.InitializeAsync(new EditorSimulateModeParameters { ContentDirectory = Repo.PathOf("game", "content", "packages", name) });
            for (var i = 0; i < 2000 && !init.IsDone; i++)
            {
                Host.RunFrames(1, 1.0 / 30);
                Thread.Sleep(2);
            }
            Assert.True(init.Status == EOperationStatus.Succeed, $"{name}: {init.Status} {init.Error}");
            if (name == "DefaultPackage") AssetPackages.SetDefaultPackage(package);
        }
    }

    public DesktopPublisherSdk? Publisher { get; }

    /// <summary>SDK methods the game asked the phone side for, in order.</summary>
    public List<string> SdkCalls => Publisher!.Journal.Where(c => c.Bridge == "engine2Android").Select(c => c.Method).ToList();

    public IEnumerable<string> Errors => Logs.Errors;

    public CodeRoot? Root { get; private set; }

    public GameFlow Flow => Root!.Flow!;

    /// <summary>Loads the configured code root from the default package and instantiates it, as the start-up does.</summary>
    public void StartCodeRoot()
    {
        var handle = AssetPackages.DefaultPackage!.LoadAssetSync(GameConfig.GetStringValue("CodeRootPrefab", "CodeRoot")!);
        Assert.True(handle.Status == EOperationStatus.Succeed, handle.LastError);
        var root = Boot.InstantiateCodeRoot(handle.AssetObject);
        handle.Release();
        Host.RunFrames(2, 1.0 / 30);
        Root = root.GetComponent<CodeRoot>()!;
        Assert.NotNull(Root.Flow);
    }

    /// <summary>Clicks the centre of the named element of the current screen, through the stage's pointer input.</summary>
    public void Click(string path)
    {
        var view = Flow.Current?.View ?? throw new InvalidOperationException("no screen");
        var e = view.GetChild(path) ?? throw new InvalidOperationException($"{view.SourceComponent} has no {path}");
        Assert.True(e.VisibleInTree, path + " is hidden");
        var r = e.GlobalRect;
        UIStage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.RunFrames(1, 1.0 / 30);
    }

    /// <summary>Runs frames (with real pauses for socket traffic) until <paramref name="condition"/> holds; fails after ~10 s.</summary>
    public void Pump(Func<bool> condition, string what) => RunUntil(condition, what);

    private sealed class Runner : Component
    {
    }

    public override void Dispose()
    {
        // Network clients live until the process ends: close this world's room connection so the next world starts alone.
        (Root?.Flow?.Room)?.Close();
        BuiltinResources.Overrides.Clear();
        base.Dispose();
    }
}
