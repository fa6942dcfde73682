/*
 * Checks the order in which the engine calls component notifications as scenes load, run, get
 * replaced and shut down. Recorder components named in the scene JSON append "tag.notification" to
 * one static list, and the tests compare that list with the expected sequence. Because the list
 * outlives a world, tests that compare it clear it first, and again after setup calls they do not
 * want to see.
 */
using Engine.Logging;
using Engine.Scene;
using System.Diagnostics.CodeAnalysis;
using TestSupport;

namespace Engine.Tests;

public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders, so calls of different objects appear in the one order they happened
    /// in.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Filled from the scene's "fields" before Awake runs; otherwise the first entry would read
    /// ".Awake".
    /// </summary>
    public string Tag = "";

    protected override void Awake() => Calls.Add(Tag + ".Awake");
    protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
    protected override void Start() => Calls.Add(Tag + ".Start");
    protected override void Update() => Calls.Add(Tag + ".Update");
    protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    protected override void OnApplicationQuit() => Calls.Add(Tag + ".Quit");

    [AfterSceneLoad]
    [SuppressMessage("Style", "IDE0051", Justification = "called by the engine after the scene load")]
    private static void AfterLoad() => Calls.Add("AfterSceneLoad");
}

public class SceneLifecycleTests
{
    /// <summary>
    /// B is a child of A, which shows parent before child order. Off starts inactive, which shows
    /// what an object that has not been activated receives.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "objects": [
            { "name": "A", "components": [ { "type": "Engine.Tests.Recorder", "fields": { "Tag": "a" } } ],
              "children": [ { "name": "B", "components": [ { "type": "Engine.Tests.Recorder", "fields": { "Tag": "b" } } ] } ] },
            { "name": "Off", "active": false, "components": [ { "type": "Engine.Tests.Recorder", "fields": { "Tag": "off" } } ] }
        ] }
        """;

    [Fact]
    public void FirstSceneRunsNotificationsInEngineOrder()
    {
        Recorder.Calls.Clear();
        using var world = new TestWorld();
        var host = world.Host;
        host.LoadSceneJson(Scene);
        host.RunFrames(2);
        host.Shutdown();

        // Awake and OnEnable run as a pair per object during the load, then the after-load method.
        // Both Starts come in the first frame before any Update. Off gets only the quit call,
        // though it never woke.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "AfterSceneLoad",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update", "a.Quit", "b.Quit", "off.Quit",
        }, Recorder.Calls);
    }

    [Fact]
    public void ALaterSceneReplacesTheFirstButObjectsKeptAcrossScenesStay()
    {
        Recorder.Calls.Clear();
        using var world = new TestWorld();
        var host = world.Host;
        host.LoadSceneJson(Scene);
        var kept = new SceneObject("Kept") { KeepAcrossScenes = true };
        var keptChild = new SceneObject("KeptChild");
        // The child does not set KeepAcrossScenes itself; it must survive through its parent.
        keptChild.SetParent(kept);
        var made = new SceneObject("MadeInCode");
        host.RunFrames(1);
        // Leaves only the calls caused by loading the second scene.
        Recorder.Calls.Clear();

        host.LoadSceneJson("""{ "objects": [ { "name": "Next" } ] }""");

        // Names are sorted because the order of AllObjects is not what is tested. MadeInCode goes
        // although no scene file created it.
        Assert.Equal(new[] { "Kept", "KeptChild", "Next" }, World.AllObjects.Select(o => o.Name).Order(StringComparer.Ordinal));
        Assert.False(EngineObject.Live(made));
        // This is alphabetical order, not call order: the sort puts OnDestroy ahead of OnDisable.
        Assert.Equal(new[] { "a.OnDestroy", "a.OnDisable", "b.OnDestroy", "b.OnDisable" }, Recorder.Calls.Order(StringComparer.Ordinal)); // "off" never woke
        host.Shutdown();
    }

    [Fact]
    public void InactiveObjectWakesWhenActivatedAndDestroyRunsDisableThenDestroy()
    {
        Recorder.Calls.Clear();
        using var world = new TestWorld();
        var host = world.Host;
        host.LoadSceneJson(Scene);
        Recorder.Calls.Clear();
        var off = World.AllObjects.Single(o => o.Name == "Off");
        Assert.Null(SceneObject.Find("Off")); // inactive objects are not found by name

        // Awake and OnEnable run inside this call, ahead of the Starts that a and b still have
        // pending from the load.
        off.SetActive(true);
        host.RunFrames(1);
        EngineObject.Destroy(off);
        Assert.True(off.IsAlive); // destruction waits for the end of the frame
        host.RunFrames(1);

        Assert.False(EngineObject.Live(off));
        // Destroy is called between the two frames, so off still gets its Update in the second
        // one, and then OnDisable and OnDestroy at that frame's end.
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "a.Start", "b.Start", "off.Start", "a.Update", "b.Update", "off.Update", "a.Update", "b.Update", "off.Update", "off.OnDisable", "off.OnDestroy" },
            Recorder.Calls.Where(c => !c.EndsWith("AfterSceneLoad")).ToArray());
    }

    [Fact]
    public void BadSceneInputIsLoggedAndTheRestLoads()
    {
        using var world = new TestWorld();
        var host = world.Host;
        var logs = world.Logs;
        host.LoadSceneJson("""
            { "objects": [ { "name": "X", "components": [ { "type": "No.Such.Type" }, { "type": "Engine.Tests.Recorder", "fields": { "Nope": 1 } } ] } ] }
            """);
        // Text that cannot be parsed must not clear the scene already loaded: X is still found
        // below.
        host.LoadSceneJson("{ not json");

        // The recorder is attached even though the component before it has an unknown type and its
        // own field name is wrong.
        Assert.NotNull(SceneObject.Find("X")!.GetComponent<Recorder>());
        Assert.Contains(logs.Of(LogType.Error), e => e.Contains("unknown component type \"No.Such.Type\""));
        Assert.Contains(logs.Of(LogType.Error), e => e.Contains("has no field \"Nope\""));
        Assert.Contains(logs.Of(LogType.Error), e => e.Contains("not valid JSON"));
    }
}
