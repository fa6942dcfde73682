using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>Finds and runs the load-time static initialisers of every assembly that builds on the engine.</summary>
internal static class AfterSceneLoadRunner
{
    public static void RunAll()
    {
        var engine = typeof(World).Assembly.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm != typeof(World).Assembly && !asm.GetReferencedAssemblies().Any(a => a.Name == engine)) continue;
            foreach (var m in Initialisers(asm))
            {
                if (!m.IsStatic || m.GetParameters().Length != 0 || m.GetCustomAttribute<AfterSceneLoadAttribute>() == null) continue;
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            }
        }
    }

    /// <summary>
    /// The methods that carry the attribute. An assembly with a file is searched in its metadata, which loads no type:
    /// loading every type of every assembly to look at its methods cost most of the first scene's load. One loaded
    /// from bytes has no file and is searched by reflection.
    /// </summary>
    private static IEnumerable<MethodInfo> Initialisers(Assembly asm)
    {
        if (string.IsNullOrEmpty(asm.Location) || !File.Exists(asm.Location)) return Reflected(asm);
        var found = new List<MethodInfo>();
        using var pe = new PEReader(File.OpenRead(asm.Location));
        var md = pe.GetMetadataReader();
        foreach (var handle in md.CustomAttributes)
        {
            var attribute = md.GetCustomAttribute(handle);
            if (attribute.Parent.Kind != HandleKind.MethodDefinition || !IsAfterSceneLoad(md, attribute.Constructor)) continue;
            if (asm.ManifestModule.ResolveMethod(MetadataTokens.GetToken(attribute.Parent)) is MethodInfo method) found.Add(method);
        }
        return found;
    }

    private static bool IsAfterSceneLoad(MetadataReader md, EntityHandle constructor)
    {
        var type = constructor.Kind switch
        {
            HandleKind.MemberReference => md.GetMemberReference((MemberReferenceHandle)constructor).Parent,
            HandleKind.MethodDefinition => md.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType(),
            _ => default(EntityHandle),
        };
        var (ns, name) = type.Kind switch
        {
            HandleKind.TypeReference => (md.GetTypeReference((TypeReferenceHandle)type).Namespace, md.GetTypeReference((TypeReferenceHandle)type).Name),
            HandleKind.TypeDefinition => (md.GetTypeDefinition((TypeDefinitionHandle)type).Namespace, md.GetTypeDefinition((TypeDefinitionHandle)type).Name),
            _ => (default(StringHandle), default(StringHandle)),
        };
        return !name.IsNil && md.StringComparer.Equals(name, nameof(AfterSceneLoadAttribute))
            && md.StringComparer.Equals(ns, typeof(AfterSceneLoadAttribute).Namespace!);
    }

    private static IEnumerable<MethodInfo> Reflected(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types.SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
    }
}
