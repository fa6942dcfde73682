namespace Engine.Assets.Manifest;

/// <summary>Names of the files of a package version, as the builder writes them and every mode reads them.</summary>
public static class PackageFiles
{
    /// <summary>Extension of a bundle file.</summary>
    public const string BundleExtension = ".bundle";
    /// <summary>Extension of a manifest's signature file.</summary>
    public const string SignatureExtension = ".sig";

    /// <summary>The file naming the latest version: "DefaultPackage.version".</summary>
    public static string VersionFile(string package) => package + ".version";

    /// <summary>"DefaultPackage_2026-12-22-2105.manifest"; the signature is the same name plus ".sig".</summary>
    public static string ManifestFile(string package, string version) => $"{package}_{version}.manifest";

    /// <summary>The signature file of a version's manifest: the manifest's name plus ".sig".</summary>
    public static string SignatureFile(string package, string version) => ManifestFile(package, version) + SignatureExtension;

    /// <summary>
    /// True for a plain file name that stays inside the folder it is joined to: no separators, no "..", not rooted,
    /// only letters, digits, '.', '_' and '-'. Bundle files, manifests and versions all pass through here.
    /// </summary>
    public static bool IsSafeFileName(string? name) => Delta.PackageFileName.IsSafe(name);

    /// <summary>Versions become part of file names; the same rule applies.</summary>
    public static bool IsSafeVersion(string? version) => IsSafeFileName(version);

    /// <summary>Joins a checked name to a folder and proves the result is still inside it.</summary>
    public static string Combine(string folder, string fileName)
    {
        if (!IsSafeFileName(fileName)) throw new ManifestException($"file name \"{fileName}\" is not allowed");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ManifestException($"file name \"{fileName}\" leaves its folder");
        return full;
    }
}
