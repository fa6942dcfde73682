using System.Reflection;
using System.Runtime.Loader;
using Engine.Json;

namespace PackBuilder;

/// <summary>
/// Checks the config tables of a content folder against the row types that name them (<see cref="GameTableAttribute"/>)
/// with the reader the game itself uses, so a table that the game would refuse fails the build instead. Used by
/// publish; anything else that builds packages from game code can call it too.
/// </summary>
public static class TableCheck
{
    /// <summary>
    /// Loads <paramref name="assemblies"/> (their references from their own folders or <paramref name="searchDirs"/>)
    /// in a context of their own, checks every table that a type of theirs names, and unloads them again.
    /// </summary>
    /// <returns>One line per problem: the file, the row and the member; empty when every table fits.</returns>
    /// <param name="note">Told of an assembly that cannot be loaded for the check (its tables go unchecked).</param>
    public static IReadOnlyList<string> Check(IEnumerable<string> assemblies, string contentRoot, IEnumerable<string> searchDirs,
        Action<string>? note = null)
    {
        var paths = assemblies.Select(Path.GetFullPath).ToList();
        var context = new GameCodeContext(paths.Select(p => Path.GetDirectoryName(p)!).Concat(searchDirs).Distinct().ToList());
        try
        {
            var types = new List<Type>();
            foreach (var path in paths.Where(NamesTables))
            {
                try
                {
                    types.AddRange(LoadableTypes(context.LoadFromAssemblyPath(path)));
                }
                catch (Exception e) when (e is BadImageFormatException or FileLoadException or System.Security.SecurityException)
                {
                    note?.Invoke($"tables of {Path.GetFileName(path)} not checked: {e.Message}");
                }
            }
            return Check(types, contentRoot);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Checks the tables that <paramref name="rowTypes"/> name against their files under <paramref name="contentRoot"/>.</summary>
    public static IReadOnlyList<string> Check(IEnumerable<Type> rowTypes, string contentRoot)
    {
        var problems = new List<string>();
        foreach (var type in rowTypes)
            foreach (var table in type.GetCustomAttributes<GameTableAttribute>(inherit: false))
            {
                var location = GameTableAttribute.Location(table.Name);
                var file = table.Package + ":" + location;
                var path = Path.Combine(contentRoot, table.Package, location);
                if (!File.Exists(path))
                {
                    problems.Add($"{file}: missing (named by {type.FullName})");
                    continue;
                }
                try
                {
                    var text = File.ReadAllText(path);
                    if (table.IsRecord) TableReader.ReadRecord(type, text, file);
                    else TableReader.ReadRows(type, text, file);
                }
                catch (TableException e)
                {
                    problems.Add(e.Message);
                }
            }
        return problems;
    }

    /// <summary>
    /// Whether the assembly's metadata uses the table attribute at all: only such assemblies are loaded, so code that
    /// names no table (or a file that is no assembly) is never run through the loader.
    /// </summary>
    private static bool NamesTables(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata) return false;
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            var name = nameof(GameTableAttribute);
            foreach (var handle in md.TypeReferences)
                if (md.StringComparer.Equals(md.GetTypeReference(handle).Name, name)) return true;
            foreach (var handle in md.TypeDefinitions)
                if (md.StringComparer.Equals(md.GetTypeDefinition(handle).Name, name)) return true;
            return false;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>
    /// The game's assemblies and what they reference from their folders; the engine comes from the builder's own
    /// context, so the attribute the game's types carry is the one the check looks for.
    /// </summary>
    private sealed class GameCodeContext(IReadOnlyList<string> dirs) : AssemblyLoadContext("table-check", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))) return null;
            foreach (var dir in dirs)
            {
                var path = Path.Combine(dir, name.Name + ".dll");
                if (File.Exists(path)) return LoadFromAssemblyPath(path);
            }
            return null;
        }
    }
}
