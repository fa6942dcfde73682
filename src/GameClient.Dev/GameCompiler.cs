using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace GameClient.Dev;

/// <summary>One compile error: the source file (relative to the game folder), its line and the compiler's message.</summary>
public sealed record CompileError(string File, int Line, int Column, string Id, string Message)
{
    public override string ToString() => $"{File}({Line},{Column}): error {Id}: {Message}";
}

/// <summary>
/// Compiles the hot-update assemblies in process and keeps the compiler warm: each project's compilation stays in
/// memory and a change replaces only the syntax trees of the files that changed. A project is compiled with the
/// assemblies before it in load order (GameCore before GamePlay), so a change to one compiles it and those after it.
/// </summary>
public sealed class GameCompiler
{
    // What the SDK's implicit usings give every file of the game projects.
    private const string ImplicitUsings = """
        global using global::System;
        global using global::System.Collections.Generic;
        global using global::System.IO;
        global using global::System.Linq;
        global using global::System.Net.Http;
        global using global::System.Threading;
        global using global::System.Threading.Tasks;
        [assembly: global::System.Reflection.AssemblyVersion("1.0.0.0")]
        """;

    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest);

    private readonly List<Project> _projects;
    private readonly IReadOnlyList<MetadataReference> _platform;

    /// <param name="gameRoot">The folder holding one folder per project (game/).</param>
    /// <param name="projects">The project names in load order ("GameCore", "GamePlay").</param>
    /// <param name="platform">The engine's, the core's and the framework's assemblies the game code compiles against.</param>
    public GameCompiler(string gameRoot, IReadOnlyList<string> projects, IReadOnlyList<MetadataReference> platform)
    {
        GameRoot = Path.GetFullPath(gameRoot);
        _platform = platform;
        _projects = projects.Select(p => new Project(p, Path.Combine(GameRoot, p))).ToList();
    }

    public string GameRoot { get; }

    /// <summary>The project names in load order.</summary>
    public IReadOnlyList<string> Projects => _projects.Select(p => p.Name).ToList();

    /// <summary>The framework's assemblies and those of the application folder that the game code may use.</summary>
    public static IReadOnlyList<MetadataReference> PlatformReferences(string appDirectory, IEnumerable<string> appAssemblies)
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var files = Directory.GetFiles(framework, "*.dll").Where(IsManaged)
            .Concat(appAssemblies.Select(a => Path.Combine(appDirectory, a + ".dll")));
        return files.Select(f => (MetadataReference)MetadataReference.CreateFromFile(f)).ToList();
    }

    private static bool IsManaged(string file)
    {
        try
        {
            System.Reflection.AssemblyName.GetAssemblyName(file);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The project a source file belongs to, or null.</summary>
    public string? ProjectOf(string file)
    {
        var full = Path.GetFullPath(file);
        return _projects.FirstOrDefault(p => full.StartsWith(p.Directory + Path.DirectorySeparatorChar, StringComparison.Ordinal))?.Name;
    }

    /// <summary>
    /// Compiles <paramref name="changed"/> projects and every project after the first of them; answers the current image
    /// of every project by assembly file name ("GamePlay.dll"), or the errors (and no images) when one fails. A project
    /// that failed before is compiled again too, as is every project before the first compile.
    /// </summary>
    public CompileResult Compile(IReadOnlyCollection<string> changed)
    {
        var first = _projects.FindIndex(p => changed.Contains(p.Name) || p.Image == null);
        if (first < 0) return new CompileResult(new Dictionary<string, byte[]>(), Array.Empty<CompileError>());
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = first; i < _projects.Count; i++)
        {
            var project = _projects[i];
            var errors = project.Compile(_platform, _projects.Take(i).Select(p => p.Reference!), GameRoot);
            if (errors.Count > 0) return new CompileResult(new Dictionary<string, byte[]>(), errors);
        }
        foreach (var project in _projects) images[project.Name + ".dll"] = project.Image!;
        return new CompileResult(images, Array.Empty<CompileError>());
    }

    private sealed class Project(string name, string directory)
    {
        private readonly Dictionary<string, (DateTime Written, SyntaxTree Tree)> _trees = new(StringComparer.Ordinal);
        private CSharpCompilation? _compilation;

        public string Name { get; } = name;

        public string Directory { get; } = directory;

        /// <summary>The last image that compiled, and a reference to it for the projects after this one.</summary>
        public byte[]? Image { get; private set; }

        public MetadataReference? Reference { get; private set; }

        public IReadOnlyList<CompileError> Compile(IReadOnlyList<MetadataReference> platform, IEnumerable<MetadataReference> before, string gameRoot)
        {
            var references = platform.Concat(before).ToList();
            var compilation = _compilation ?? CSharpCompilation.Create(Name, new[] { CSharpSyntaxTree.ParseText(ImplicitUsings, Parse, path: "ImplicitUsings.cs") },
                options: new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                    allowUnsafe: true, deterministic: true, optimizationLevel: OptimizationLevel.Debug));
            compilation = compilation.WithReferences(references);
            compilation = UpdateTrees(compilation);
            _compilation = compilation;
            using var pe = new MemoryStream();
            var result = compilation.Emit(pe);
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => ToError(d, gameRoot)).ToList();
            if (errors.Count > 0) return errors;
            Image = pe.ToArray();
            Reference = MetadataReference.CreateFromImage(ImmutableArray.Create(Image));
            return errors;
        }

        // Files added, changed (by write time) or removed since the last compile; unchanged trees are kept.
        private CSharpCompilation UpdateTrees(CSharpCompilation compilation)
        {
            var files = System.IO.Directory.GetFiles(Directory, "*.cs", SearchOption.AllDirectories)
                .Where(f => !IsBuildOutput(Path.GetRelativePath(Directory, f))).ToHashSet(StringComparer.Ordinal);
            foreach (var gone in _trees.Keys.Where(k => !files.Contains(k)).ToList())
            {
                compilation = compilation.RemoveSyntaxTrees(_trees[gone].Tree);
                _trees.Remove(gone);
            }
            foreach (var file in files)
            {
                var written = File.GetLastWriteTimeUtc(file);
                if (_trees.TryGetValue(file, out var known) && known.Written == written) continue;
                var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), Parse, path: file);
                compilation = known.Tree == null ? compilation.AddSyntaxTrees(tree) : compilation.ReplaceSyntaxTree(known.Tree, tree);
                _trees[file] = (written, tree);
            }
            return compilation;
        }

        private static bool IsBuildOutput(string relative) =>
            relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

        private static CompileError ToError(Diagnostic d, string gameRoot)
        {
            var span = d.Location.GetLineSpan();
            var file = string.IsNullOrEmpty(span.Path) ? "" : Path.GetRelativePath(gameRoot, span.Path).Replace(Path.DirectorySeparatorChar, '/');
            return new CompileError(file, span.StartLinePosition.Line + 1, span.StartLinePosition.Character + 1, d.Id, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>The images of a compile by assembly file name, or its errors.</summary>
public sealed record CompileResult(IReadOnlyDictionary<string, byte[]> Images, IReadOnlyList<CompileError> Errors)
{
    public bool Succeeded => Errors.Count == 0;
}
