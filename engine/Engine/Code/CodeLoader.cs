using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Scene;

namespace Engine.Code;

/// <summary>
/// Loads code assemblies from bytes into one load context. Assemblies loaded here see the application's own
/// assemblies and each other by name; template component types resolve in them.
/// </summary>
public static class CodeLoader
{
    private static readonly List<Assembly> LoadedList = new();
    private static readonly HotUpdateContext Context = new();

    public static IReadOnlyList<Assembly> Loaded => LoadedList;

    public static Assembly LoadFromBytes(byte[] image, byte[]? symbols = null)
    {
        using var pe = new MemoryStream(image, writable: false);
        using var pdb = symbols == null ? null : new MemoryStream(symbols, writable: false);
        var asm = Context.LoadFromStream(pe, pdb);
        lock (LoadedList) LoadedList.Add(asm);
        TypeResolver.Invalidate();
        return asm;
    }

    /// <summary>
    /// Checks metadata bytes meant to supplement ahead-of-time compiled code. A JIT runtime needs no supplement,
    /// so the call validates that the bytes are a managed assembly image and answers the result code.
    /// </summary>
    public static MetadataLoadResult SupplementMetadata(byte[]? image, MetadataMode mode)
    {
        if (image == null || image.Length == 0) return MetadataLoadResult.BadImageFormat;
        if (!Enum.IsDefined(mode)) return MetadataLoadResult.InvalidMode;
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            if (!reader.HasMetadata) return MetadataLoadResult.BadImageFormat;
            var md = reader.GetMetadataReader();
            if (!md.IsAssembly) return MetadataLoadResult.BadImageFormat;
            var name = md.GetString(md.GetAssemblyDefinition().Name);
            lock (Supplemented)
            {
                if (!Supplemented.Add(name)) return MetadataLoadResult.AlreadyLoaded;
            }
            return MetadataLoadResult.OK;
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.BadImageFormat;
        }
    }

    private static readonly HashSet<string> Supplemented = new(StringComparer.Ordinal);

    private sealed class HotUpdateContext : AssemblyLoadContext
    {
        public HotUpdateContext() : base("HotUpdate", isCollectible: false)
        {
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            lock (LoadedList)
            {
                foreach (var a in LoadedList)
                    if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName())) return a;
            }
            return null; // fall back to the application's own assemblies
        }
    }
}
