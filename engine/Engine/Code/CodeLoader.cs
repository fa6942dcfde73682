using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Code;

/// <summary>
/// Loads code assemblies from bytes into one load context. Assemblies loaded here see the application's own
/// assemblies and each other by name; template component types resolve in them.
/// </summary>
/// <remarks>
/// The player's build loads once into one context that lives as long as the process. A development run that swaps
/// code while it runs turns on <see cref="UseCollectibleContexts"/>: each <see cref="BeginGeneration"/> then opens a
/// new collectible context for the next set of assemblies and unloads the one before it.
/// </remarks>
public static class CodeLoader
{
    static CodeLoader() => ProcessState.Register(Reset);

    private static readonly List<Assembly> LoadedList = new();
    private static readonly HotUpdateContext Permanent = new("HotUpdate", collectible: false);
    private static Generation? _generation;
    private static int _generationCount;

    /// <summary>The assemblies of the current code (the current generation's in development runs).</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get
        {
            lock (LoadedList) return LoadedList.ToArray();
        }
    }

    /// <summary>True in development runs: code loads into collectible contexts that a reload unloads.</summary>
    public static bool UseCollectibleContexts { get; set; }

    /// <summary>
    /// Loads an assembly from its image, with its symbols when given, into the current load context; its types become
    /// visible to templates at once.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are no assembly image.</exception>
    public static Assembly LoadFromBytes(byte[] image, byte[]? symbols = null)
    {
        using var pe = new MemoryStream(image, writable: false);
        using var pdb = symbols == null ? null : new MemoryStream(symbols, writable: false);
        var context = UseCollectibleContexts ? (_generation ??= new Generation()).Context : Permanent;
        var asm = context.LoadFromStream(pe, pdb);
        lock (LoadedList) LoadedList.Add(asm);
        TypeResolver.Invalidate();
        return asm;
    }

    /// <summary>
    /// Development runs only: starts a new generation (the next <see cref="LoadFromBytes"/> calls load into a fresh
    /// collectible context) and unloads the previous one. Answers a weak reference to the unloaded context, null when
    /// there was none; the context is gone once nothing holds its types any more.
    /// </summary>
    public static WeakReference? BeginGeneration()
    {
        if (!UseCollectibleContexts) throw new InvalidOperationException("code generations need UseCollectibleContexts (development runs only)");
        var old = Retire();
        _generation = new Generation();
        return old;
    }

    /// <summary>Unloads the current generation. What the engine's process-wide lists hold of its code (resets, type
    /// caches, event listeners) is dropped, since any of it would keep the context alive for good.</summary>
    private static WeakReference? Retire()
    {
        var old = _generation?.Context;
        if (old == null) return null;
        lock (LoadedList) LoadedList.RemoveAll(a => AssemblyLoadContext.GetLoadContext(a) == old);
        _generation = null;
        TypeResolver.Invalidate();
        var assemblies = old.Assemblies.ToList();
        ProcessState.Forget(assemblies);
        // A type of the unloaded code, or one built from such types (a list of its records).
        bool Unloaded(Type t) => assemblies.Contains(t.Assembly) || t.HasElementType && Unloaded(t.GetElementType()!)
            || t.IsConstructedGenericType && t.GetGenericArguments().Any(Unloaded);
        World.ForgetTypes(Unloaded);
        Messaging.Messages.ForgetTypes(Unloaded);
        Events.EventHub.ForgetTypes(Unloaded);
        old.Unload();
        return new WeakReference(old);
    }

    /// <summary>True for an assembly of a generation that was unloaded (it may linger until collected).</summary>
    public static bool IsRetired(Assembly assembly) =>
        AssemblyLoadContext.GetLoadContext(assembly) is HotUpdateContext context && context.IsCollectible && context != _generation?.Context;

    /// <summary>One set of code loaded together in a development run, in a collectible context of its own.</summary>
    private sealed class Generation
    {
        public HotUpdateContext Context { get; } = new("HotUpdate-" + Interlocked.Increment(ref _generationCount), collectible: true);
    }

    private static void Reset()
    {
        Retire();
        UseCollectibleContexts = false;
        _generationCount = 0;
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

    private sealed class HotUpdateContext(string name, bool collectible) : AssemblyLoadContext(name, isCollectible: collectible)
    {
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
