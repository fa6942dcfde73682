using System.Runtime.CompilerServices;
using Engine.Assets;
using GameCommon;

namespace EndToEnd.Tests.Dev;

public sealed class DevRunTests : IDisposable
{
    private readonly DevWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string Ui => Path.Combine(_world.Content, "DefaultPackage", "Assets", "UI", "Game.json");

    private string Config(string file) => Path.Combine(_world.Content, "ConfigPackage", "Assets", "Config", file);

    private string Source(string file) => Path.Combine(_world.Game, "GamePlay", "Screens", file);

    [Fact]
    public void SavedContentIsPatchedAndShownWithoutARestartAndBrokenJsonIsRefusedWithItsLine()
    {
        var w = _world;
        var versionBefore = AssetPackages.TryGetPackage("DefaultPackage")!.GetPackageVersion();

        // A text of the UI package and a value of the settings table, each seen on the current screen.
        DevWorld.Edit(Ui, "— 月光下的三人小队 —", "— 四人小队 —");
        w.Await(() => DevWorld.Text("Title/subtitle") == "— 四人小队 —", "the UI package's new text");
        Assert.NotEqual(versionBefore, AssetPackages.TryGetPackage("DefaultPackage")!.GetPackageVersion());
        DevWorld.Edit(Config("game.json"), "\"title\": \"星夜远征\"", "\"title\": \"星夜远征 二\"");
        w.Await(() => DevWorld.Text("Title/title") == "星夜远征 二", "the settings' new title");

        // Broken JSON: refused with its file and line, nothing published, the screen keeps the last good content.
        var published = AssetPackages.TryGetPackage("DefaultPackage")!.GetPackageVersion();
        DevWorld.Edit(Ui, "\"name\": \"subtitle\", \"x\": 0,", "\"name\": \"subtitle\", \"x\": 0,,");
        w.Await(() => w.Driver.ShownProblems.Count > 0, "the refusal");
        Assert.Contains(w.Driver.ShownProblems, p => p.StartsWith("DefaultPackage/Assets/UI/Game.json(10): ", StringComparison.Ordinal));
        Assert.Empty(w.Builds.Last().Published);
        Assert.Equal("— 四人小队 —", DevWorld.Text("Title/subtitle"));
        Assert.Equal(published, AssetPackages.TryGetPackage("DefaultPackage")!.GetPackageVersion());
        Assert.NotNull(DevWorld.Text("DevProblems/text"));

        // Fixed: published again and the panel goes.
        DevWorld.Edit(Ui, "\"x\": 0,,", "\"x\": 0,");
        w.Await(() => w.Driver.ShownProblems.Count == 0 && DevWorld.Text("DevProblems/text") == null, "the panel to go");
    }

    [Fact]
    public void SavedCodeIsSwappedKeepingTheScreenAndAccountAndACompileErrorLeavesTheOldCodeRunning()
    {
        var w = _world;
        EnterLobby();
        var account = DevWorld.Text("Lobby/accountText");
        var before = CodeContext();

        DevWorld.Edit(Source("LobbyScreen.cs"), "\"房间：\" + Flow.Config.Room", "\"房间 · \" + Flow.Config.Room");
        w.Await(() => DevWorld.Text("Lobby/roomPanel/roomTitle") == "房间 · 星夜一号", "the lobby built by the new code");
        var after = CodeContext();
        Assert.NotEqual(before, after);
        Assert.Equal(account, DevWorld.Text("Lobby/accountText"));
        w.Await(() => DevWorld.Text("Lobby/roomPanel/status")?.StartsWith("房间内", StringComparison.Ordinal) == true, "the room joined again");
        AssertUnloaded(HotReload.UnloadedCode!);
        // The new code reloads content as the old did, on the same screen.
        DevWorld.Edit(Ui, "\"text\": \"大厅\"", "\"text\": \"大厅 ·\"");
        w.Await(() => DevWorld.Text("Lobby/lobbyTitle") == "大厅 ·", "the lobby's new title from the UI package");

        // A compile error: shown with its file and line, nothing published, the code that runs stays the same.
        var published = AssetPackages.TryGetPackage("CodePackage")!.GetPackageVersion();
        DevWorld.Edit(Source("LobbyScreen.cs"), "\"房间 · \" + Flow.Config.Room;", "\"房间 · \" + Flow.Config.Room");
        w.Await(() => w.Driver.ShownProblems.Count > 0, "the compile error");
        Assert.Contains(w.Driver.ShownProblems, p => p.StartsWith("GamePlay/Screens/LobbyScreen.cs(", StringComparison.Ordinal) && p.Contains("error CS1002", StringComparison.Ordinal));
        w.Host.RunFrames(10, 1.0 / 30);
        Assert.Equal(after, CodeContext());
        Assert.Equal(published, AssetPackages.TryGetPackage("CodePackage")!.GetPackageVersion());
        Assert.Equal("房间 · 星夜一号", DevWorld.Text("Lobby/roomPanel/roomTitle"));
    }

    [Fact]
    public void ATableRowSavedDuringABattleRebuildsTheBattleFromTheNewRow()
    {
        var w = _world;
        EnterLobby();
        w.Click("Lobby/btnBattle");
        w.Await(() => Labels().Any(), "the battle's skill buttons");
        Assert.Contains(Labels(), l => l.EndsWith("旋风斩", StringComparison.Ordinal));

        DevWorld.Edit(Config("skills.json"), "\"name\": \"旋风斩\"", "\"name\": \"回旋斩\"");
        w.Await(() => Labels().Any(l => l.EndsWith("回旋斩", StringComparison.Ordinal)), "the battle built from the new row");
        Assert.DoesNotContain(Labels(), l => l.EndsWith("旋风斩", StringComparison.Ordinal));
    }

    // Objects the old code made outside its root, such as a hit spark still playing when the code is swapped, must go
    // with it: the context object can be collected while such an object keeps the old assemblies loaded.
    [Fact]
    public void ACodeReloadDuringABattleLeavesNothingOfTheOldCodeLoaded()
    {
        var w = _world;
        var published = AssetPackages.TryGetPackage("DefaultPackage")!.GetPackageVersion();
        DevWorld.Edit(Path.Combine(_world.Content, "DefaultPackage", "Assets", "Effects", "HitSpark.json"), "\"Lifetime\": 0.35", "\"Lifetime\": 600");
        w.Await(() => AssetPackages.TryGetPackage("DefaultPackage")!.GetPackageVersion() != published, "the long-lived sparks published");
        EnterLobby();
        w.Click("Lobby/btnBattle");
        w.Await(() => Engine.Scene.World.AllObjects.Any(o => o.Name == "HitSpark"), "a hit spark of the battle");
        var before = CodeContext();
        var oldCode = CodeAssembly();

        DevWorld.Edit(Source("BattleScreen.cs"), "\"自动战斗中\"", "\"自动战斗 中\"");
        w.Await(() => HotReload.CodeRoot != null && CodeContext() != before && Labels().Any(), "the battle built by the new code");
        AssertUnloaded(oldCode);
        Assert.DoesNotContain(System.Runtime.Loader.AssemblyLoadContext.All, c => c.Name == before);
    }

    // The name of the load context the code root's code runs in (a name, so that the test holds no reference to the code).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CodeContext()
    {
        var code = HotReload.CodeRoot!.Components.Single(c => c.GetType().Name == "CodeRoot").GetType().Assembly;
        Assert.True(code.IsCollectible);
        return System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(code)!.Name!;
    }

    // A weak reference to the running code's assembly: the context object can go while its assemblies stay loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CodeAssembly() =>
        new(HotReload.CodeRoot!.Components.Single(c => c.GetType().Name == "CodeRoot").GetType().Assembly);

    private static IEnumerable<string> Labels() =>
        Enumerable.Range(1, 3).Select(i => DevWorld.Text($"Battle/skills/skill{i}/btn/label")).OfType<string>();

    private void EnterLobby()
    {
        var w = _world;
        w.Click("Title/btnLogin");
        w.Await(() => Engine.UI.UIStage.Root != null && GameClient.Desktop.ScriptedInput.Find("Title/btnStart") != null, "the login");
        w.Click("Title/btnStart");
        w.Await(() => DevWorld.Text("Lobby/roomPanel/status")?.StartsWith("房间内", StringComparison.Ordinal) == true, "the room");
    }

    // The unloaded context goes once nothing holds its code; a few collections may be needed for the finalizers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AssertUnloaded(WeakReference context)
    {
        for (var i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, $"the previous code ({context.Target}) is still alive");
    }
}
