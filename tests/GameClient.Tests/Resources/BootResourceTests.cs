/*
 * Boots the client from a scene holding the `GameCommon.Boot` component and follows start-up from
 * the version reply through patching and code loading to the code root. The constructor writes and
 * builds the package content, then `Boot` writes a configuration file, registers it as an override
 * and loads the scene. `RunUntil` advances frames until the expected outcome shows.
 * `CodeRootProbe` is the component inside the code root; its log line and recorded frame number
 * tell the tests that start-up got through. `BuiltinResources` is static state, so `Dispose` puts
 * it back.
 */
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Engine.Timing;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Resources;

/// <summary>The boot component's resource steps against the backend: version reply, patch flow, hot-update code, code root.</summary>
public sealed class BootResourceTests : IDisposable
{
    private const string Scene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": { "PlayMode": "HostPlayMode" } } ] } ] }
        """;

    private readonly ResourceWorld _w = new() { GameApiVersions = "v1" };
    /// <summary>
    /// Captured before `Boot` replaces the static root, so that `Dispose` can restore it.
    /// </summary>
    private readonly string _builtinRoot = BuiltinResources.Root;

    public BootResourceTests()
    {
        _w.WriteDefaultContent();
        // The template names the probe by its full type name, so renaming or moving
        // `CodeRootProbe` means changing this text too. It must be written before `BuildAll` to be
        // part of the package.
        _w.Write("DefaultPackage", "Assets/Prefabs/CodeRoot.json",
            """{ "name": "CodeRoot", "components": [ { "type": "GameClient.Tests.Resources.CodeRootProbe" } ] }""");
        HotUpdateAssemblies.WriteCodePackage(_w);
        _w.BuildAll("v1");
    }

    public void Dispose()
    {
        BuiltinResources.Overrides.Clear();
        BuiltinResources.Root = _builtinRoot;
        _w.Dispose();
    }

    private void Boot(string codeRoot = "Assets/Prefabs/CodeRoot.json")
    {
        BuiltinResources.Root = Repo.BuiltinRoot;
        var config = new JsonObject
        {
            ["VersionPath"] = _w.Backend.BaseUrl + "api/resource_version?",
            ["Spid"] = "1001",
            ["DefaultAesKey"] = ResourceWorld.ApiDefaultKey,
            ["CdnPackageNames"] = string.Join("|", ResourceWorld.Packages),
            ["PackageName"] = "com.demo.game",
            ["PackageVersion"] = "1.0.0",
            ["IsAutoUpdate"] = 0,
            ["CodeRootPrefab"] = codeRoot,
        };
        foreach (var p in ResourceWorld.Packages) config["BuildVersion_" + p] = ResourceWorld.BuildVersion;
        var file = Path.Combine(_w.DataDir, "boot-config.json");
        File.WriteAllText(file, config.ToJsonString());
        // Must be registered before the scene is loaded, because the boot component takes its
        // configuration from this override.
        BuiltinResources.Overrides["Config"] = file;
        _w.Host.LoadSceneJson(Scene);
    }

    /// <summary>
    /// The text includes the contents of the configuration asset, so it matches only if the probe
    /// ran and ConfigPackage could be read.
    /// </summary>
    private bool Started() => _w.Lines.Any(l => l.Text == "code root started: config v1");

    [Fact]
    public void AHostModeBootDownloadsEverythingLoadsTheCodeAndStartsTheCodeRootAndTheNextBootDownloadsNothing()
    {
        Boot();
        // Start-up frames are unpaced up to and including the code root's first frame, paced after it.
        Assert.True(FramePacing.Unpaced);
        var pacedAfter = new List<(int Frame, bool Unpaced)>();
        // The callback notes every frame, including the one in which the condition first holds.
        // The last entry is therefore the code root's start frame, and the pacing flag must change
        // right after it.
        _w.RunUntil(Started, "the code root", afterFrame: () => pacedAfter.Add((Time.FrameCount, FramePacing.Unpaced)));
        var rootFrame = CodeRootProbe.StartFrame;
        Assert.Equal(pacedAfter[^1].Frame, rootFrame);
        Assert.All(pacedAfter, f => Assert.Equal(f.Frame < rootFrame, f.Unpaced));
        Assert.Single(_w.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        Assert.NotNull(ResManager.GetAssemblyByName("GamePlay.dll"));
        Assert.NotNull(SceneObject.FindObjectOfType<CodeRootProbe>());
        // The resource root came from the version reply (the configuration has no "Resource").
        Assert.Contains("-----------defaultHostServer:" + _w.ResourceRoot + "/StandaloneWindows64/DefaultPackage/1", _w.Lines.Select(l => l.Text));

        // The boot component serves the instantiation queues every frame.
        SceneObject? unit = null;
        ResManager.InstantiatePoolItemNextFrame("Assets/Prefabs/Unit.json", go => unit = go);
        _w.RunUntil(() => unit != null, "the queued instance");

        // The new world keeps the files downloaded by the first boot, which is why the second
        // finds nothing to update.
        _w.NewWorld();
        Boot();
        _w.RunUntil(Started, "the code root on the second boot");
        Assert.Empty(_w.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        Assert.All(_w.Events.OfType<PatchEventDefine.DownloadUpdate>(), d => Assert.Equal(10, d.TotalDownloadCount)); // only the code steps
    }

    [Theory]
    [InlineData("Assets/Prefabs/Missing.json", "the code root could not be loaded: ")]
    [InlineData("Assets/UI/Logo.png", "the code root could not be loaded: it is no template")]
    public void ACodeRootThatDoesNotLoadAsATemplateEndsTheStartUpWithItsReasonAndNoException(string codeRoot, string reason)
    {
        Boot(codeRoot);
        _w.RunUntil(() => StartUpOutcome.Failure != null, "the start-up failure");
        // A few more frames let a late exception or a second error line appear before the log is
        // checked.
        _w.Host.RunFrames(3);

        Assert.StartsWith(reason, StartUpOutcome.Failure, StringComparison.Ordinal);
        Assert.False(StartUpOutcome.GameCodeStarted);
        Assert.False(FramePacing.Unpaced);
        Assert.Empty(_w.Lines.Of(LogType.Exception));
        Assert.Single(_w.Lines.Errors, e => e.StartsWith("---------Boot: code root load failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void HotUpdateCodeThatCannotBeLoadedStopsTheBootWithADialogThatQuits()
    {
        File.Delete(_w.FolderOf("CodePackage", "Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes"));
        // Rebuilds the same version without the deleted file, so the package itself is consistent
        // and the failure appears only when the code is loaded.
        _w.BuildAll("v1");
        Boot();
        _w.RunUntil(() => ResManager.StartUpError != null, "the start-up error");
        // Gives a boot that wrongly carried on time to reach the code root.
        _w.Host.RunFrames(30);
        Assert.False(FramePacing.Unpaced); // the start-up stopped: frames are paced while the dialog waits
        Assert.False(Started());
        Assert.Null(SceneObject.FindObjectOfType<CodeRootProbe>());
        var ui = UIManager.GetInstance();
        Assert.True(ui.errorMsgView!.Visible);
        Assert.Equal("Failed to load the game code. Please check the network and restart the game.", ui.errorMsgViewText!.Text);
        ui.errorMsgViewBtnOk!.PerformClick();
        // The quit takes effect on a frame, so one has to run after the click.
        _w.Host.RunFrames(1);
        Assert.True(_w.Host.Quitted);
    }
}

/// <summary>The code root's component in these tests: reads a configuration asset and says that it started.</summary>
public sealed class CodeRootProbe : Component
{
    /// <summary>
    /// Static because the component is created from the template and the test has no reference to
    /// it. Each start overwrites the value, so read it before booting again.
    /// </summary>
    public static int StartFrame { get; private set; }

    protected override void Start()
    {
        StartFrame = Time.FrameCount;
        // A failed load or a wrong asset type leaves this null; the line is then logged without
        // the text, and `Started` stays false.
        var config = ResManager.LoadRawAssetSync("Assets/Config/game.txt", null, 0, "ConfigPackage") as YRawAsset;
        Log.Info("code root started: " + config?.GetRawFileText());
        config?.Release();
    }
}
