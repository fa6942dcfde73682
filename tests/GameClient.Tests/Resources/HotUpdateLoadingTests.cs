/*
 * Runs the resource manager's start-up in editor simulation mode over code packages written by
 * HotUpdateAssemblies, and checks what is loaded, in which order, and what stops it. Each test
 * writes or damages its package first and then calls RunStart, which does all the loading. The
 * outcome is read from ResManager, the log and the recorded events. A missing metadata list is
 * only logged, whereas a listed image or game assembly that cannot be loaded sets StartUpError and
 * ends the start-up.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class HotUpdateLoadingTests : IDisposable
{
    private const string Code = "Assets/HotUpdateDlls/";
    private readonly ResourceWorld _w = new();

    public HotUpdateLoadingTests() => _w.WriteDefaultContent();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The start coroutine ends after a failure as well as after a success, so waiting for IsDone
    /// suits both; callers tell them apart by StartUpError.
    /// </summary>
    private void RunStart()
    {
        // A tracking address makes the manager record events; nothing listens there, so they stay queued.
        System.Text.Json.Nodes.JsonObject config = new() { ["LogEventUrl"] = "http://127.0.0.1:9/" };
        GameConfig.SetConfigForTests(config);
        FsmInitializePackage.EditorContentRoot = _w.ContentRoot;
        ResManager.Initialize();
        var start = GameManager.GetInstance().StartCoroutine(ResManager.OnStart(EResMode.EditorSimulateMode));
        _w.RunUntil(() => start.IsDone, "the resource manager start");
    }

    /// <summary>
    /// Matches by prefix because many of these lines go on with file names or error text.
    /// </summary>
    private List<string> Logged(LogType type, string start) =>
        _w.LinesOf(type).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();

    [Fact]
    public void StartUpLoadsTheListedMetadataThenGameCoreThenGamePlay()
    {
        var (core, play) = HotUpdateAssemblies.WriteCodePackage(_w);
        RunStart();
        // Each start-up step is recorded as an event-tracking checkpoint.
        var steps = LogEventManager.Instance.QueuedEvents.Where(e => e.event_name == CLogEventDefine.checkpoint)
            .Select(e => (string?)e.properties["step"]).ToList();
        // This is the order of recording, not a numeric one: 1200 comes last.
        Assert.Equal(new[] { "1100", "1700", "1800", "1200" }, steps);

        Assert.Null(ResManager.StartUpError);
        Assert.Equal(EResMode.EditorSimulateMode, ResManager.PlayMode);
        // Looked up by the fixed file name, but the image carries a name unique to this test, such
        // as GameCore_ and twelve hex digits. A match therefore proves that this test's image was
        // loaded.
        Assert.Equal(core, ResManager.GetAssemblyByName("GameCore.dll").GetName().Name);
        Assert.Equal(play, ResManager.GetAssemblyByName("GamePlay.dll").GetName().Name);
        Assert.Throws<KeyNotFoundException>(() => ResManager.GetAssemblyByName("Other.dll"));

        var metadata = Logged(LogType.Log, "LoadMetadataForAOTAssembly 执行补充元数据:");
        // The default list "MetaA.dll!!MetaB.dll!" contains empty entries, which must not produce
        // lines. From "...:MetaA.dll. mode:..." the part after the first colon is "MetaA.dll.
        // mode", and cutting it at the first dot leaves "MetaA".
        Assert.Equal(new[] { "MetaA.dll", "MetaB.dll" }, metadata.Select(l => l.Split(':')[1].Split('.')[0] + ".dll"));
        Assert.All(metadata, l => Assert.Matches(@"\. mode:SuperSet ret:(OK|AlreadyLoaded)$", l));
        var order = new[]
        {
            "all Package patch done !", "ResManager.LoadMetadataForAOTAssemblies start!", "ResManager.LoadMetadataForAOTAssemblies end!",
            "LoadGamePlayDependencyAssemblies 加载GamePlay依赖的dll开始!", "LoadGamePlayDependencyAssemblies 加载GamePlay依赖的dll结束!",
            "ResManager.LoadGamePlayAssemblies 加载GamePlay程序集开始!", "ResManager.LoadGamePlayAssemblies 加载GamePlay程序集结束!",
        }.Select(m => _w.Lines.Snapshot().FindIndex(l => l.Text == m)).ToList();
        // FindIndex gives -1 for a line that was not logged, and a leading -1 would still pass as
        // sorted, so presence is checked separately. On failure the message lists the positions.
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join(",", order));

        // The loading bar's code steps: totals 10, then steps 1, 2 and 3 without real byte counts.
        var progress = _w.Events.SkipWhile(e => e is not PatchEventDefine.UpdateLoadingProgress).ToList();
        var totals = Assert.IsType<PatchEventDefine.UpdateLoadingProgress>(progress[0]);
        Assert.Equal((10, 10L), (totals.TotalCount, totals.TotalSizeBytes));
        // The total size stays 0 in all three steps; the current size is 0 in step 1 and repeats
        // the step number in steps 2 and 3.
        Assert.Equal(new[] { (10, 1, 0L, 0L), (10, 2, 0L, 2L), (10, 3, 0L, 3L) },
            progress.Skip(1).OfType<PatchEventDefine.DownloadUpdate>()
                .Select(d => (d.TotalDownloadCount, d.CurrentDownloadCount, d.TotalDownloadSizeBytes, d.CurrentDownloadSizeBytes)));
    }

    [Fact]
    public void AMissingMetadataListIsLoggedAndStartUpGoesOn()
    {
        HotUpdateAssemblies.WriteCodePackage(_w);
        File.Delete(_w.FolderOf("CodePackage", Code + "MetaDataDllToLoad.txt"));
        RunStart();
        Assert.Null(ResManager.StartUpError);
        var error = Assert.Single(Logged(LogType.Error, "cant load metaDataText,path:Assets/HotUpdateDlls/MetaDataDllToLoad.txt ErrorMsg:"));
        // Only the part from "ErrorMsg:" on is searched, because the path earlier in the line
        // already contains the file name and would always match.
        Assert.Contains("MetaDataDllToLoad.txt", error[error.IndexOf("ErrorMsg:", StringComparison.Ordinal)..], StringComparison.Ordinal);
        Assert.NotNull(ResManager.GetAssemblyByName("GamePlay.dll"));
    }

    /// <summary>
    /// Public because the public theory method below takes it as a parameter.
    /// </summary>
    public enum Damage
    {
        Missing,
        Empty,
        NotAnAssembly,
    }

    /// <summary>
    /// The third value is the name expected in the error, which is the file name without ".bytes".
    /// The MetaB case shows that a missing image on the metadata list is fatal, unlike a missing
    /// list.
    /// </summary>
    [Theory]
    [InlineData("HotUpdateDll/GamePlay.dll.bytes", Damage.Missing, "GamePlay.dll")]
    [InlineData("HotUpdateDll/GamePlay.dll.bytes", Damage.Empty, "GamePlay.dll")]
    [InlineData("HotUpdateDll/GamePlay.dll.bytes", Damage.NotAnAssembly, "GamePlay.dll")]
    [InlineData("HotUpdateDll/GameCore.dll.bytes", Damage.Missing, "GameCore.dll")]
    [InlineData("MetaDataDll/MetaB.dll.bytes", Damage.Missing, "MetaB.dll")]
    public void CodeThatCannotBeLoadedStopsStartUpWithAnError(string file, Damage damage, string name)
    {
        HotUpdateAssemblies.WriteCodePackage(_w);
        var path = _w.FolderOf("CodePackage", Code + file);
        switch (damage)
        {
            case Damage.Missing: File.Delete(path); break;
            case Damage.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case Damage.NotAnAssembly: File.WriteAllText(path, "not an assembly image"); break;
        }
        RunStart();

        Assert.NotNull(ResManager.StartUpError);
        Assert.Contains(name, ResManager.StartUpError, StringComparison.Ordinal);
        Assert.Single(Logged(LogType.Error, "----------ResManager start-up stopped, hot-update code cannot be loaded: " + name));
        // The event carries the same text as StartUpError and is raised exactly once.
        Assert.Equal(ResManager.StartUpError, Assert.Single(_w.Events.OfType<PatchEventDefine.HotUpdateCodeFailed>()).Error);
        // GamePlay.dll is loaded last, so whichever file is damaged, neither its closing log line
        // nor its assembly may turn up.
        Assert.Empty(Logged(LogType.Log, "ResManager.LoadGamePlayAssemblies 加载GamePlay程序集结束!"));
        Assert.Throws<KeyNotFoundException>(() => ResManager.GetAssemblyByName("GamePlay.dll"));
    }
}
