using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>
/// One project file: its path from the repository root ("src/GameClient/GameClient.csproj"), the projects whose
/// assemblies it uses, its packages, and the projects it only builds first (a reference without the assembly).
/// </summary>
public sealed record ProjectNode(string Path, IReadOnlyList<string> Projects, IReadOnlyList<string> Packages, IReadOnlyList<string> BuildOrder)
{
    public ProjectNode(string path, IReadOnlyList<string> projects, IReadOnlyList<string> packages) : this(path, projects, packages, []) { }

    /// <summary>The top folder and the project's name: "engine/Engine.Phone", "src/GameClient".</summary>
    public string Layer => Path[..Path.IndexOf('/', StringComparison.Ordinal)];

    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
}

/// <summary>The project references of the repository, read from the project files.</summary>
public sealed class ProjectGraph
{
    private readonly Dictionary<string, ProjectNode> _nodes;

    /// <summary>
    /// Paths are compared case-sensitively, and two nodes with one path make ToDictionary throw.
    /// </summary>
    public ProjectGraph(IEnumerable<ProjectNode> nodes) => _nodes = nodes.ToDictionary(n => n.Path, StringComparer.Ordinal);

    public IReadOnlyCollection<ProjectNode> Nodes => _nodes.Values;

    public static ProjectGraph Load(string root)
    {
        var nodes = new List<ProjectNode>();
        foreach (var file in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            var relative = Relative(root, file);
            if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
            var doc = XDocument.Load(file);
            var dir = System.IO.Path.GetDirectoryName(file)!;
            var references = doc.Descendants("ProjectReference")
                .Select(e => (Path: Relative(root, System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, (string)e.Attribute("Include")!))),
                    Uses: !string.Equals((string?)e.Attribute("ReferenceOutputAssembly"), "false", StringComparison.OrdinalIgnoreCase)))
                .ToList();
            var packages = doc.Descendants("PackageReference").Select(e => (string)e.Attribute("Include")!).ToList();
            nodes.Add(new ProjectNode(relative, references.Where(r => r.Uses).Select(r => r.Path).ToList(), packages,
                references.Where(r => !r.Uses).Select(r => r.Path).ToList()));
        }
        return new ProjectGraph(nodes);
    }

    public ProjectNode? Find(string path) => _nodes.GetValueOrDefault(path);

    /// <summary>Every project reached from <paramref name="node"/> through project references, itself excluded.</summary>
    public IEnumerable<ProjectNode> Closure(ProjectNode node)
    {
        // Starting with the node itself keeps it out of the result and, with the check below, ends
        // the walk on circular references.
        var seen = new HashSet<string>(StringComparer.Ordinal) { node.Path };
        var todo = new Stack<string>(node.Projects);
        while (todo.Count > 0)
        {
            var path = todo.Pop();
            if (!seen.Add(path)) continue;
            // A referenced path with no node in the graph is passed over silently.
            if (_nodes.TryGetValue(path, out var next))
            {
                yield return next;
                foreach (var p in next.Projects) todo.Push(p);
            }
        }
    }

    /// <summary>
    /// Forward slashes give the same keys on Windows as elsewhere.
    /// </summary>
    private static string Relative(string root, string path) => System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');
}
