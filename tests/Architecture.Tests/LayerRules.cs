namespace Architecture.Tests;

/// <summary>
/// The allowed directions between the layers (docs/architecture.md, "Layers"). Each broken rule is one line naming the
/// project and what it must not reach.
/// </summary>
public static class LayerRules
{
    public const string Core = "src/GameClient/GameClient.csproj";
    public const string StandIns = "engine/Engine.Phone.StandIns/Engine.Phone.StandIns.csproj";
    public const string Desktop = "engine/Engine.Desktop/Engine.Desktop.csproj";
    public const string Renderer = "Raylib-cs";

    public static List<string> Violations(ProjectGraph graph)
    {
        var found = new List<string>();
        foreach (var node in graph.Nodes)
        {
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

            if (node.Layer == "game")
            {
                foreach (var p in node.Projects.Where(p => !IsGameDependency(p)))
                    found.Add($"{node.Path} references {p}");
            }
        }
        return found;
    }

    // Game code is loaded as hot-update code: it may use the engine, the core and other game assemblies only. The
    // desktop engine and the stand-ins are not on a phone.
    private static bool IsGameDependency(string path) =>
        path == Core
        || path.StartsWith("game/", StringComparison.Ordinal)
        || (path.StartsWith("engine/Engine", StringComparison.Ordinal) && path != Desktop && path != StandIns);
}
