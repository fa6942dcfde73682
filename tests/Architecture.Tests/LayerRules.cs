namespace Architecture.Tests;

/// <summary>
/// The table of allowed project references (docs/architecture.md, "Layers") as an allow-list: every reference of every
/// project must be named by its row, directly or through a project the row names. Beside it, the directions that no
/// path may take (the core never reaches the stand-ins or the desktop engine; the engine never reaches src/ or game/;
/// only the desktop engine references the renderer). Each broken rule is one line naming the project and the reference.
/// </summary>
public static class LayerRules
{
    public const string Engine = "engine/Engine/Engine.csproj";
    public const string Assets = "engine/Engine.Assets/Engine.Assets.csproj";
    public const string Delta = "engine/Engine.Assets.Delta/Engine.Assets.Delta.csproj";
    public const string AssetsBuild = "engine/Engine.Assets.Build/Engine.Assets.Build.csproj";
    public const string UI = "engine/Engine.UI/Engine.UI.csproj";
    public const string Phone = "engine/Engine.Phone/Engine.Phone.csproj";
    public const string StandIns = "engine/Engine.Phone.StandIns/Engine.Phone.StandIns.csproj";
    public const string Desktop = "engine/Engine.Desktop/Engine.Desktop.csproj";
    public const string Core = "src/GameClient/GameClient.csproj";
    public const string App = "src/GameClient.Desktop/GameClient.Desktop.csproj";
    public const string Dev = "src/GameClient.Dev/GameClient.Dev.csproj";
    public const string Backend = "server/DevBackend/DevBackend.csproj";
    public const string PackBuilder = "tools/PackBuilder/PackBuilder.csproj";
    public const string Renderer = "Raylib-cs";

    /// <summary>A row of the table: the projects it covers, what they may use, and what they may build first without using it.</summary>
    private sealed record Row(string Projects, string[] Uses, string[] BuildOrder);

    // "x/" covers every project below x/; "*" any project. Game code runs on a phone: no desktop engine, no stand-ins, no builder.
    private static readonly Row[] Table =
    [
        new(Engine, [], []),
        new(Delta, [], []),
        new(Assets, [Engine, Delta], []),
        new(UI, [Engine], []),
        new(Phone, [Engine], []),
        new(AssetsBuild, [Engine, Assets], []),
        new(StandIns, [Engine, Phone], []),
        new(Desktop, [Engine, UI], []),
        new(Core, [Engine, Assets, UI, Phone], []),
        new(App, [Core, Desktop, StandIns, Backend, Dev], ["game/", PackBuilder]),
        new(Dev, [Core, PackBuilder], []),
        new(Backend, [Delta], []),
        new("game/", [Engine, Assets, UI, Phone, Core, "game/"], []),
        new(PackBuilder, [AssetsBuild], []),
        new("tools/Fuzz/Fuzz.csproj", [Core, App], []),
        new("tools/", ["engine/", Core], []),
        new("tests/", ["*"], ["*"]),
        new("bench/", ["*"], ["*"]),
    ];

    public static List<string> Violations(ProjectGraph graph)
    {
        var found = new List<string>();
        foreach (var node in graph.Nodes)
        {
            var row = Table.FirstOrDefault(r => Covers(r.Projects, node.Path));
            if (row == null)
            {
                found.Add($"{node.Path} has no row in the table of allowed references");
                continue;
            }
            var allowed = Allowed(graph, row.Uses, node);
            foreach (var p in node.Projects.Where(p => !allowed(p)))
                found.Add($"{node.Path} references {p}, which its row does not allow");
            var buildFirst = Allowed(graph, row.BuildOrder, node);
            foreach (var p in node.BuildOrder.Where(p => !buildFirst(p)))
                found.Add($"{node.Path} builds {p} first, which its row does not allow");

            var reached = graph.Closure(node).ToList();
            if (node.Path == Core)
            {
                foreach (var r in reached.Where(r => r.Path is StandIns or Desktop))
                    found.Add($"{node.Path} reaches {r.Path}");
                foreach (var r in reached.Prepend(node).Where(r => r.Packages.Contains(Renderer)))
                    found.Add($"{node.Path} reaches {Renderer} through {r.Path}");
            }
            if (node.Layer == "engine")
            {
                foreach (var r in reached.Where(r => r.Layer is "src" or "game"))
                    found.Add($"{node.Path} reaches {r.Path}");
            }
            if (node.Packages.Contains(Renderer) && node.Path != Desktop)
                found.Add($"{node.Path} references {Renderer}");
        }
        return found;
    }

    // A reference is allowed when the row names it, or when a project the row names by its path reaches it (a folder
    // pattern does not lend its members' references: a wrong one of one game assembly would pass for all).
    private static Func<string, bool> Allowed(ProjectGraph graph, string[] uses, ProjectNode self)
    {
        var reachable = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in graph.Nodes.Where(n => n != self && uses.Contains(n.Path)))
            reachable.UnionWith(graph.Closure(node).Select(n => n.Path));
        return path => uses.Any(u => Covers(u, path)) || reachable.Contains(path);
    }

    private static bool Covers(string pattern, string path) =>
        pattern == "*" || (pattern.EndsWith('/') ? path.StartsWith(pattern, StringComparison.Ordinal) : path == pattern);
}
