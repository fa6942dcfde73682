/*
 * Tests how the Boot component and GameManager bring the game shell up and take it down. Boot
 * tests load a one-object scene whose component fields are spliced in as JSON, usually after
 * writing a configuration. Loading the scene does the wake work at once, while the start-up
 * routine advances only as frames run, so the number of frames decides which log lines and objects
 * may exist. The evidence is the captured log, the files under DataDir and the state of
 * GameManager.
 */
using System.Collections;
using Engine.Events;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class BootTests : ShellWorld
{
    /// <summary>
    /// FIELDS is a bare marker, so the text is not valid JSON until a whole object replaces it.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": FIELDS } ] } ] }
        """;

    /// <summary>
    /// Writes the configuration before loading the scene, because waking already starts GameConfig.
    /// No frame is run, so callers see the state between waking and the start-up routine.
    /// </summary>
    private Boot LoadBoot(string fields = "{ \"PlayMode\": \"OfflinePlayMode\" }")
    {
        UseConfig("{\"IsAutoUpdate\":0}");
        Host.LoadSceneJson(Scene.Replace("FIELDS", fields, StringComparison.Ordinal));
        return SceneObject.FindObjectOfType<Boot>()!;
    }

    [Fact]
    public void WakeBringsUpTheShellInOrder()
    {
        var boot = LoadBoot();
        var messages = Logs.Select(l => l.Text).ToList();
        // The clock is read again after the load, and the text can only match because time stands
        // still until a frame runs.
        Assert.Equal("Boot Awake 游戏资源系统运行模式：OfflinePlayMode," + Time.UnixTimeMilliseconds, messages[0]);
        var order = new[] { "Init GameConfig start!", "device info: ", "OtherTools  DefaultTools  ToolsObj" }
            .Select(m => messages.FindIndex(x => x.StartsWith(m, StringComparison.Ordinal))).ToList();
        // FindIndex gives -1 for a missing line and the wake line holds index 0, so each index
        // must be above 0. Comparing the list with its sorted self then proves the order.
        Assert.True(order.All(i => i > 0) && order.SequenceEqual(order.Order()), string.Join("\n", messages));
        // The scene lists only the Boot component, so this one was added during waking.
        Assert.NotNull(boot.GetComponent<ConsoleManager>());
        Assert.True(boot.SceneObject.KeepAcrossScenes);
        Assert.True(SceneObject.Find("ToolsObj")!.KeepAcrossScenes);
        Assert.True(File.Exists(Path.Combine(DataDir, "device_info")));
        // The wake line went through the hook into the log file.
        Assert.StartsWith("[2026-01-05 08:00:00]Boot Awake", File.ReadAllText(Path.Combine(DataDir, "debug", "log", "Monday.txt")));
        // The start-up routine begins with the first frame.
        Assert.DoesNotContain("---------Boot start", messages);
        Assert.Null(GameManager.GetInstance().BootBehaviour);
    }

    [Fact]
    public void TheStartUpRoutineSetsTheBootBehaviourAndTheEventHub()
    {
        var boot = LoadBoot();
        Host.RunFrames(1);
        Assert.Contains("---------Boot start", Logs.Select(l => l.Text));
        // The start-up routine sets this, not waking, so it needs the first frame.
        Assert.Same(boot, GameManager.GetInstance().BootBehaviour);
        // The event hub and the loading view are up in the first frame, so it draws the view.
        Assert.True(EventHub.IsInitialized);
        Assert.Contains("Init UIManager end!", Logs.Select(l => l.Text));
        // Without the publisher SDK the SDK step takes exactly one frame.
        Assert.DoesNotContain("Init ResManager start!", Logs.Select(l => l.Text));
        Host.RunFrames(1);
        Assert.Contains("Init ResManager start!", Logs.Select(l => l.Text));
        Assert.Equal(EResMode.OfflinePlayMode, boot.PlayMode);
        Assert.False(boot.CloseUpdate);
    }

    [Fact]
    public void SceneFieldsOverrideTheDesignSizeAndOmittedOnesKeepTheDefaults()
    {
        // PlayMode is given as a number here and as a name in LoadBoot; scene fields accept both
        // forms.
        var boot = LoadBoot("{ \"PlayMode\": 2, \"StandardWidth\": 1080 }");
        Assert.Equal((EResMode.HostPlayMode, 1080, 1334), (boot.PlayMode, boot.StandardWidth, boot.StandardHeight));
        var plain = LoadBootInNewWorld("{}");
        Assert.Equal((EResMode.EditorSimulateMode, 750, 1334), (plain.PlayMode, plain.StandardWidth, plain.StandardHeight));
    }

    /// <summary>
    /// Starts from a fresh world and, unlike LoadBoot, writes no configuration, so the fields that
    /// are left out show the component's own defaults.
    /// </summary>
    private Boot LoadBootInNewWorld(string fields)
    {
        NewWorld();
        Host.LoadSceneJson(Scene.Replace("FIELDS", fields, StringComparison.Ordinal));
        return SceneObject.FindObjectOfType<Boot>()!;
    }

    [Fact]
    public void GameManagerRunsRoutinesOnTheBootComponent()
    {
        LoadBoot();
        // Routines run on the boot component, which GameManager does not have before the first
        // frame, so starting one this early throws.
        Assert.Throws<InvalidOperationException>(() => GameManager.GetInstance().StartCoroutine(Steps(new List<int>())));
        Host.RunFrames(1);
        var seen = new List<int>();
        var routine = GameManager.GetInstance().StartCoroutine(Steps(seen));
        // The part up to the first yield runs inside StartCoroutine, before any further frame.
        Assert.Equal(new[] { 1 }, seen);
        Host.RunFrames(2);
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator Steps(List<int> seen)
    {
        seen.Add(1);
        yield return null;
        seen.Add(2);
    }

    [Fact]
    public void QuitWritesTheSixDisplaySettings()
    {
        LoadBoot();
        Host.RunFrames(1);
        GameManager.GetInstance().QuitGame();
        Host.RunFrames(1);
        Assert.True(Host.Quitted);
        var nl = Environment.NewLine;
        var bytes = File.ReadAllBytes(Path.Combine(DataDir, ClosingScript.FileName));
        // With nothing stored each setting is written as 0 on its own line. Decoding the raw bytes
        // keeps a byte order mark visible, which ReadAllText would strip.
        Assert.Equal(string.Concat(Enumerable.Repeat("0" + nl, 6)), System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void QuitWritesStoredValuesInTheFixedOrder()
    {
        // All six values differ, so two settings written in swapped places would show.
        int[] values = { 1920, 1080, 1, 0, 3, 2 };
        for (var i = 0; i < values.Length; i++) Prefs.SetInt(DisplayPrefKeys.All[i], values[i]);
        // The scene is empty: the settings are written by the host's shutdown even without a Boot
        // component.
        Host.LoadSceneJson("{ \"objects\": [] }");
        Host.Shutdown();
        var lines = File.ReadAllText(Path.Combine(DataDir, ClosingScript.FileName)).Split(Environment.NewLine);
        // The last line also ends in a line break, so Split yields a final empty entry.
        Assert.Equal(new[] { "1920", "1080", "1", "0", "3", "2", "" }, lines);
    }

    /// <summary>
    /// The two rows take different paths: text is not an integer at all, while 1e20 is a number but
    /// lies above 2147483647, the largest 32-bit value.
    /// </summary>
    [Theory]
    [InlineData("\"yes\"", "configuration value IsAutoUpdate is not an integer: \"yes\"")]
    [InlineData("1e20", "configuration value IsAutoUpdate is beyond a 32-bit integer: 1e20")]
    public void AConfigurationValueOfTheWrongTypeStopsTheStartUpWithOneLineNamingTheKey(string value, string line)
    {
        UseConfig("{\"IsAutoUpdate\":" + value + "}");
        Host.LoadSceneJson(Scene.Replace("FIELDS", "{}", StringComparison.Ordinal));
        // One frame is enough for a healthy start to log its first line. Running three also shows
        // that the failure is not logged again on later frames.
        Host.RunFrames(3);

        Assert.Equal(line, StartUpOutcome.Failure);
        Assert.Equal(line, Assert.Single(Logs.Errors));
        Assert.DoesNotContain("---------Boot start", Logs.Select(l => l.Text));
    }

    [Fact]
    public void TheCodeRootIsInstantiatedOnlyFromATemplate()
    {
        var template = Template.Parse("CodeRoot", "{ \"name\": \"CodeRoot\", \"children\": [ { \"name\": \"Child\" } ] }");
        var root = Boot.InstantiateCodeRoot(template);
        Assert.Equal("CodeRoot", root.Name);
        Assert.NotNull(root.FindChild("Child"));
        Assert.Throws<InvalidOperationException>(() => Boot.InstantiateCodeRoot(null));
        // The parameter accepts any object, so a wrong type is refused in the same way as null.
        Assert.Throws<InvalidOperationException>(() => Boot.InstantiateCodeRoot(new object()));
    }

    [Fact]
    public void ProfilerText()
    {
        LoadBoot();
        Host.RunFrames(3);
        var gm = GameManager.GetInstance();
        // OnUpdate is called directly between two counts, so only its own output can change the
        // number of log lines.
        var before = Logs.Count;
        gm.OnUpdate();
        Assert.Equal(before, Logs.Count);

        gm.IsShowProfilerInfo = true;
        gm.OnUpdate();
        var line = Logs[^1];
        Assert.Equal(LogType.Log, line.Type);
        // There is no line break between the used memory and the texture memory; the pattern fixes
        // that too.
        Assert.Matches(@"^<color=#00ff00>FPS: 30\.00\nFrame Time: \d+\.\d\d ms\nUsed Memory: \d+\.00 MBTexture Memory: \d+\.00 MB</color>$", line.Text);
        // 1048575 / 1048576L is a whole-number division and gives 0, so used memory just short of
        // one megabyte shows as 0.00. The rate 59.9412 is rounded to 59.94.
        Assert.Equal("FPS: 59.94\nFrame Time: 0.00 ms\nUsed Memory: 0.00 MBTexture Memory: 12.00 MB",
            GameManager.ProfilerText(59.9412f, 0f, 1048575 / 1048576L, 12L));
    }

    [Fact]
    public void ApplicationQuestions()
    {
        var gm = GameManager.GetInstance();
        Assert.Equal(Application.Version, gm.GetAPPVersion());
        Assert.Equal(Application.Identifier, gm.GetAPPIdentifier());
        Assert.Equal(Device.UniqueIdentifier, gm.GetDeviceID());
        // The two checks differ: format 48 alone satisfies GameManager, while GameTool says yes
        // only after 50 is added.
        Device.SupportsTextureFormat = f => f == 48;
        Assert.True(gm.ISSupportASTC());
        Assert.False(GameTool.ISSupportASTC());
        Device.SupportsTextureFormat = f => f is 48 or 50;
        Assert.True(GameTool.ISSupportASTC());
    }
}
