using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Engine.Assets.ContentLayout;

namespace PackBuilder;

/// <summary>
/// Lays out the content folder of the code package from compiled assemblies:
/// <code>
/// Assets/HotUpdateDlls/MetaDataDllToLoad.txt        names of the metadata images, joined by '!'
/// Assets/HotUpdateDlls/MetaDataDll/&lt;name&gt;.bytes      one image per application assembly the game code references
/// Assets/HotUpdateDlls/HotUpdateDll/&lt;dll&gt;.bytes      the hot-update assemblies themselves
/// </code>
/// The metadata images are the application's own assemblies (found in the application folder) that a hot-update
/// assembly references directly; framework assemblies are left out, every runtime carries them whole. Each image
/// and each assembly is a bundle of its own, so a changed GamePlay.dll is the only download of a code update.
/// </summary>
public static class CodePackageStager
{
    public const string Root = "Assets/HotUpdateDlls";
    public const string ListFile = Root + "/MetaDataDllToLoad.txt";
    public const string MetadataFolder = Root + "/MetaDataDll";
    public const string HotUpdateFolder = Root + "/HotUpdateDll";

    /// <summary>Writes the layout into <paramref name="stagingDir"/> and answers the metadata image names, in list order.</summary>
    public static IReadOnlyList<string> Stage(string stagingDir, IReadOnlyList<string> hotUpdateDlls, string appDir, IReadOnlyList<string> tags)
    {
        if (hotUpdateDlls.Count == 0) throw new ArgumentException("the code package needs at least one hot-update assembly");
        var hotNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var references = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var dll in hotUpdateDlls)
        {
            if (!File.Exists(dll)) throw new FileNotFoundException($"hot-update assembly not found: {dll} (is it built?)", dll);
            hotNames.Add(Path.GetFileNameWithoutExtension(dll));
            foreach (var r in ReferencedAssemblies(dll)) references.Add(r);
        }
        var metadata = references.Where(r => !hotNames.Contains(r) && File.Exists(Path.Combine(appDir, r + ".dll")))
            .Select(r => r + ".dll").ToList();

        var root = Path.Combine(stagingDir, Root);
        Directory.CreateDirectory(Path.Combine(stagingDir, MetadataFolder));
        Directory.CreateDirectory(Path.Combine(stagingDir, HotUpdateFolder));
        if (tags.Count > 0) File.WriteAllLines(Path.Combine(root, ContentScanner.TagsFile), tags);
        File.WriteAllText(Path.Combine(stagingDir, ListFile), string.Join("!", metadata));
        File.WriteAllText(Path.Combine(stagingDir, MetadataFolder, ContentScanner.PerFileMarker), "");
        File.WriteAllText(Path.Combine(stagingDir, HotUpdateFolder, ContentScanner.PerFileMarker), "");
        foreach (var name in metadata)
            File.Copy(Path.Combine(appDir, name), Path.Combine(stagingDir, MetadataFolder, name + ".bytes"));
        foreach (var dll in hotUpdateDlls)
            File.Copy(dll, Path.Combine(stagingDir, HotUpdateFolder, Path.GetFileName(dll) + ".bytes"));
        return metadata;
    }

    private static IEnumerable<string> ReferencedAssemblies(string dll)
    {
        using var stream = File.OpenRead(dll);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata) throw new BadImageFormatException($"{dll} is not a managed assembly");
        var md = pe.GetMetadataReader();
        if (!md.IsAssembly) throw new BadImageFormatException($"{dll} is not a managed assembly");
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
    }
}
