using DevBackend.Hosting;

namespace DevBackend.Files;

/// <summary>
/// The package versions the served folder holds: the text of root/platform/package/build-version/package.version,
/// read on every call, so a version published while the backend runs is announced by its next reply.
/// Settings (section "files"): "platform" (default "StandaloneWindows64", the client's desktop folder).
/// </summary>
public sealed class PackageCatalog
{
    public PackageCatalog(string root, string platform)
    {
        Root = root;
        Platform = platform;
    }

    public string Root { get; }

    public string Platform { get; }

    public static PackageCatalog From(BackendContext context) =>
        new(FileServerModule.RootOf(context), context.Read(FileServerModule.SectionName).Text("platform", "StandaloneWindows64"));

    /// <summary>The latest published version of a package, or null when none is published (or the names are unsafe).</summary>
    public string? LatestVersion(string package, string buildVersion)
    {
        if (!IsPlainName(package) || !IsPlainName(buildVersion)) return null;
        var file = Path.Combine(Root, Platform, package, buildVersion, package + ".version");
        try
        {
            if (!File.Exists(file)) return null;
            var text = File.ReadAllText(file).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (IOException)
        {
            return null; // being replaced this instant; the next request reads the new one
        }
    }

    /// <summary>A single folder name: no separators, not "." or "..".</summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0;
}
