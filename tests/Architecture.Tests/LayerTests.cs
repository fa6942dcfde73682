/*
 * Tests the reference rules at two levels: between projects, with LayerRules over a ProjectGraph,
 * and between the source folders of the core assembly, with CoreFolderRules over a TypeUses scan.
 * Each level is checked against the real repository or the built assembly, which must give no
 * violations, and against small hand-made inputs whose wrong references must be reported. The
 * hand-made graphs come from SmallGraph, a clean layering in which a test swaps or adds one
 * project, so what is reported there stems from that one node. The tests on real input first
 * assert facts about what was read, because an empty graph would have no violations either.
 */
namespace Architecture.Tests;

public class LayerTests
{
    /// <summary>
    /// Serves as the empty list of project references too, not only of packages.
    /// </summary>
    private static readonly string[] NoPackages = [];

    [Fact]
    public void TheRepositoryKeepsTheAllowedDirections()
    {
        // Load takes in each csproj below the root outside bin and obj, so a new project comes
        // under the rules as soon as its file exists; without a row that covers it, it is a
        // violation by itself.
        var graph = ProjectGraph.Load(RepoRoot());
        // The graph was read: the core, the stand-ins and the app are among the projects.
        Assert.NotNull(graph.Find(LayerRules.Core));
        Assert.NotNull(graph.Find(LayerRules.StandIns));
        // Checks the references and not just the files: they must resolve to the same
        // root-relative, forward-slash paths that key the nodes. In any other form Closure would
        // find no node for them and the indirect rules would see nothing.
        Assert.Contains(LayerRules.StandIns, graph.Find("src/GameClient.Desktop/GameClient.Desktop.csproj")!.Projects);

        // Comparing with an empty array, instead of counting, puts the broken rules themselves
        // into the failure message.
        Assert.Equal(Array.Empty<string>(), LayerRules.Violations(graph));
    }

    public static TheoryData<string, string[], string[], string> WrongDirections => new()
    {
        // a project, its project references, its packages, the violation expected
        { LayerRules.Core, ["engine/Engine.Phone/Engine.Phone.csproj", LayerRules.StandIns], NoPackages, "src/GameClient/GameClient.csproj reaches " + LayerRules.StandIns },
        { LayerRules.Core, ["engine/Engine.UI/Engine.UI.csproj", LayerRules.Desktop], NoPackages, "reaches " + LayerRules.Desktop },
        { LayerRules.Core, NoPackages, [LayerRules.Renderer], "src/GameClient/GameClient.csproj references Raylib-cs" },
        { "engine/Engine.UI/Engine.UI.csproj", [LayerRules.Core], NoPackages, "engine/Engine.UI/Engine.UI.csproj reaches " + LayerRules.Core },
        { "engine/Engine.Assets/Engine.Assets.csproj", ["game/GameCore/GameCore.csproj"], NoPackages, "reaches game/GameCore/GameCore.csproj" },
        { "tools/PackBuilder/PackBuilder.csproj", NoPackages, [LayerRules.Renderer], "tools/PackBuilder/PackBuilder.csproj references Raylib-cs" },
        { "game/GameCore/GameCore.csproj", [LayerRules.StandIns], NoPackages, "game/GameCore/GameCore.csproj references " + LayerRules.StandIns },
        { "game/GamePlay/GamePlay.csproj", ["server/DevBackend/DevBackend.csproj"], NoPackages, "references server/DevBackend/DevBackend.csproj" },
        // Sideways inside the engine, and the backend on client code: allowed by no row.
        { LayerRules.UI, [LayerRules.Engine, LayerRules.Assets], NoPackages, $"{LayerRules.UI} references {LayerRules.Assets}, which its row does not allow" },
        { LayerRules.Phone, [LayerRules.UI], NoPackages, $"{LayerRules.Phone} references {LayerRules.UI}" },
        { LayerRules.StandIns, [LayerRules.Phone, LayerRules.UI], NoPackages, $"{LayerRules.StandIns} references {LayerRules.UI}" },
        { LayerRules.Desktop, [LayerRules.UI, LayerRules.StandIns], NoPackages, $"{LayerRules.Desktop} references {LayerRules.StandIns}" },
        { LayerRules.Backend, [LayerRules.Core], NoPackages, $"{LayerRules.Backend} references {LayerRules.Core}" },
        { "game/GameCore/GameCore.csproj", [LayerRules.Core, LayerRules.AssetsBuild], NoPackages, "references " + LayerRules.AssetsBuild },
        { "server/Other/Other.csproj", NoPackages, NoPackages, "server/Other/Other.csproj has no row" },
    };

    [Theory]
    [MemberData(nameof(WrongDirections))]
    public void AWrongDirectionIsReported(string project, string[] references, string[] packages, string expected)
    {
        var graph = SmallGraph(new ProjectNode(project, references, packages));
        Assert.Contains(LayerRules.Violations(graph), v => v.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ADirectionReachedThroughAnotherProjectIsReported()
    {
        // The core reaches the renderer and the desktop engine only through a reference of a reference.
        var graph = SmallGraph(new ProjectNode("engine/Engine.UI/Engine.UI.csproj", [LayerRules.Desktop], NoPackages));
        // The swapped node closes a cycle, since the desktop engine references the UI project in
        // turn; Closure still ends because it skips paths it has seen. From the core the walk goes
        // to the UI project and on to the desktop engine, which carries the renderer package.
        var found = LayerRules.Violations(graph);
        // Unlike the theory above, this compares whole entries, so the wording of the violations
        // is fixed here.
        Assert.Contains($"{LayerRules.Core} reaches {LayerRules.Desktop}", found);
        Assert.Contains($"{LayerRules.Core} reaches Raylib-cs through {LayerRules.Desktop}", found);
    }

    /// <summary>
    /// The baseline for the other tests: if SmallGraph broke a rule by itself, a violation found
    /// after a swap would prove nothing about the swapped node.
    /// </summary>
    [Fact]
    public void TheLayeringOfTheSmallGraphIsClean() => Assert.Empty(LayerRules.Violations(SmallGraph()));

    [Fact]
    public void AProjectBuiltFirstWithoutItsAssemblyIsCheckedAgainstItsOwnColumn()
    {
        // The app builds the game code and the package builder first (it publishes their output); nothing else may.
        var fine = SmallGraph(new ProjectNode(LayerRules.App, [LayerRules.Core], NoPackages, ["game/GamePlay/GamePlay.csproj", LayerRules.PackBuilder]));
        // GamePlay passes through the folder pattern "game/" and the package builder through its
        // exact path, both in the row's build-first column.
        Assert.Empty(LayerRules.Violations(fine));
        // Closure does not follow build-first entries, so only the check of that column can report
        // this one.
        var wrong = SmallGraph(new ProjectNode(LayerRules.Core, [LayerRules.UI], NoPackages, [LayerRules.PackBuilder]));
        Assert.Contains($"{LayerRules.Core} builds {LayerRules.PackBuilder} first, which its row does not allow", LayerRules.Violations(wrong));
    }

    // The core on the engine, the desktop engine with the renderer, the app on all of them and the stand-ins; a game
    // assembly on the engine and the core. One node may replace the project of the same path.
    private static ProjectGraph SmallGraph(ProjectNode? replaced = null)
    {
        var nodes = new List<ProjectNode>
        {
            new("engine/Engine/Engine.csproj", NoPackages, NoPackages),
            new("engine/Engine.UI/Engine.UI.csproj", ["engine/Engine/Engine.csproj"], NoPackages),
            new("engine/Engine.Assets/Engine.Assets.csproj", ["engine/Engine/Engine.csproj"], NoPackages),
            new("engine/Engine.Phone/Engine.Phone.csproj", ["engine/Engine/Engine.csproj"], NoPackages),
            new(LayerRules.StandIns, ["engine/Engine.Phone/Engine.Phone.csproj"], NoPackages),
            new(LayerRules.Desktop, ["engine/Engine.UI/Engine.UI.csproj"], [LayerRules.Renderer]),
            new(LayerRules.Core, ["engine/Engine.UI/Engine.UI.csproj", "engine/Engine.Phone/Engine.Phone.csproj"], NoPackages),
            new("src/GameClient.Desktop/GameClient.Desktop.csproj", [LayerRules.Core, LayerRules.Desktop, LayerRules.StandIns], NoPackages),
            new("game/GameCore/GameCore.csproj", ["engine/Engine/Engine.csproj", LayerRules.Core], NoPackages),
            new("game/GamePlay/GamePlay.csproj", ["game/GameCore/GameCore.csproj", LayerRules.Core], NoPackages),
            new(LayerRules.AssetsBuild, ["engine/Engine.Assets/Engine.Assets.csproj"], NoPackages),
            new("tools/PackBuilder/PackBuilder.csproj", [LayerRules.AssetsBuild], NoPackages),
            new("server/DevBackend/DevBackend.csproj", NoPackages, NoPackages),
        };
        if (replaced != null)
        {
            // The old node has to go first: ProjectGraph keys its nodes by path and throws on a
            // duplicate. For a path not in the list this removes nothing.
            nodes.RemoveAll(n => n.Path == replaced.Path);
            nodes.Add(replaced);
        }
        return new ProjectGraph(nodes);
    }

    [Fact]
    public void TheCoresFoldersUseOnlyTheFoldersBelowThem()
    {
        // Needs GameClient.dll and its PDB side by side in the test's output folder; Read throws
        // if either is missing.
        var scan = TypeUses.Read(Path.Combine(AppContext.BaseDirectory, "GameClient.dll"), "src/GameClient");
        // The scan saw the core: its boot component in app/, the logger in shell/, and a use between them.
        Assert.Equal(["app"], scan.Folders["GameCommon.Boot"]);
        Assert.Equal(["shell"], scan.Folders["GameCommon.GameLogger"]);
        Assert.Contains("GameCommon.GameLogger", scan.Uses["GameCommon.Boot"]);

        var violations = CoreFolderRules.Violations(scan);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    [Fact]
    public void AFolderThatUsesOneAboveItAndASplitTypeAreReported()
    {
        HashSet<string> In(params string[] names) => new(names, StringComparer.Ordinal);
        // Config has folders but no entry among the uses, so the rules must cope with a type that
        // uses nothing.
        var scan = new TypeUses(
            new(StringComparer.Ordinal) { ["Logger"] = In("shell"), ["LoadingView"] = In("ui"), ["Config"] = In("shell", "remote"), ["Api"] = In("remote") },
            new(StringComparer.Ordinal) { ["Logger"] = In("LoadingView"), ["LoadingView"] = In("Logger", "Api"), ["Api"] = In("Logger") });
        // The list is exact, so it also proves what is allowed: LoadingView in ui may use shell
        // and remote, and Api in remote may use shell. Only the use from shell up to ui and the
        // type split over two folders are reported.
        Assert.Equal(["Config stands in remote and shell", "shell/Logger uses ui/LoadingView"], CoreFolderRules.Violations(scan));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds the solution file,
    /// so the tests do not depend on the working directory or the depth of the output path.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("GameClient.slnx not found above the test directory");
    }
}
