using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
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
    /// The methods that carry the attribute, found in the assembly's metadata as the runtime holds it, which loads no
    /// type: loading every type of every assembly to look at its methods cost most of the first scene's load.
    /// </summary>
    private static unsafe List<MethodInfo> Initialisers(Assembly asm)
    {
        var found = new List<MethodInfo>();
        if (!asm.TryGetRawMetadata(out var blob, out var length)) return Reflected(asm);
        var md = new MetadataReader(blob, length);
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

    // An assembly whose metadata the runtime does not hand out is searched by reflection.
    private static List<MethodInfo> Reflected(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types.SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)).ToList();
    }
}
