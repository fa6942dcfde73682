using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Resolves component type names across every loaded assembly, those loaded from bytes first.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    // A name that failed before its assembly was loaded must be looked up again once it is.
    static TypeResolver() => AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => Cache.Clear();

    /// <summary>Forgets resolved names; called when new code is loaded.</summary>
    public static void Invalidate() => Cache.Clear();

    /// <summary>A full name ("Ns.Type"), an assembly-qualified name, or a plain type name when it is unique.</summary>
    public static Type? Find(string name) => Cache.GetOrAdd(name, Resolve);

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

    private static IEnumerable<Assembly> Assemblies()
    {
        foreach (var a in Code.CodeLoader.Loaded.Reverse()) yield return a;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic) yield return a;
    }

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
