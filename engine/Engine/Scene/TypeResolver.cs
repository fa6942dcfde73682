using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Resolves component type names across every loaded assembly, including those loaded from bytes.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    /// <summary>Forgets resolved names; called when new code is loaded.</summary>
    public static void Invalidate() => Cache.Clear();

    /// <summary>A full name ("Ns.Type"), an assembly-qualified name, or a plain type name when it is unique.</summary>
    public static Type? Find(string name)
    {
        if (Cache.TryGetValue(name, out var known)) return known;
        // Misses are not kept: the assembly that defines the name may load later (even during this lookup).
        var found = Resolve(name);
        if (found != null) Cache[name] = found;
        return found;
    }

    private static Type? Resolve(string name)
    {
        var comma = name.IndexOf(',');
        if (comma > 0)
        {
            var asmName = name[(comma + 1)..].Trim();
            var typeName = name[..comma].Trim();
            foreach (var asm in Assemblies())
                if (asm.GetName().Name == asmName && asm.GetType(typeName) is { } t) return t;
            return null;
        }
        foreach (var asm in Assemblies())
            if (asm.GetType(name) is { } t) return t;
        if (FromUnloadedAssembly(name) is { } fromDisk) return fromDisk;
        Type? single = null;
        foreach (var asm in Assemblies())
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.Name != name) continue;
                if (single != null && single != t) return null; // ambiguous short name
                single = t;
            }
        }
        return single;
    }

    /// <summary>
    /// A full name whose assembly has not been loaded yet: tries the assemblies named like its namespace, longest
    /// first ("Engine.UI.Widgets.X" → "Engine.UI.Widgets", "Engine.UI", "Engine").
    /// </summary>
    private static Type? FromUnloadedAssembly(string fullName)
    {
        for (var dot = fullName.LastIndexOf('.'); dot > 0; dot = fullName.LastIndexOf('.', dot - 1))
        {
            var candidate = fullName[..dot];
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == candidate)) continue;
            try
            {
                if (Assembly.Load(candidate).GetType(fullName) is { } t) return t;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
            }
        }
        return null;
    }

    // The application's own assemblies first, then code loaded from bytes (newest first). A hot-update assembly never
    // ships beside the application, so the order only matters where a test process has both copies of one assembly:
    // then the statically referenced one, whose types the test names, wins.
    private static IEnumerable<Assembly> Assemblies()
    {
        var all = AppDomain.CurrentDomain.GetAssemblies();
        var loaded = Code.CodeLoader.Loaded;
        foreach (var a in all)
            if (!a.IsDynamic && System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) == System.Runtime.Loader.AssemblyLoadContext.Default)
                yield return a;
        foreach (var a in loaded.Reverse()) yield return a;
        foreach (var a in all)
            if (!a.IsDynamic && System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) != System.Runtime.Loader.AssemblyLoadContext.Default
                && !loaded.Contains(a) && !Code.CodeLoader.IsRetired(a))
                yield return a;
    }

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
