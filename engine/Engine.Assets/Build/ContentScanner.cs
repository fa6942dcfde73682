using System.Text;

namespace Engine.Assets.Build;

/// <summary>
/// Groups a package's content folder into bundles: one bundle per folder ("Assets/UI/Logo.png" goes to "assets_ui"),
/// files at the package root each form their own bundle. A ".tags" file in a folder (one tag per line) tags that
/// folder's bundle and those below it. Files and folders whose names start with '.' are not content.
/// </summary>
public static class ContentScanner
{
    public const string TagsFile = ".tags";

    public static IReadOnlyList<ContentGroup> Scan(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"content folder not found: {contentRoot}");
        var root = Path.GetFullPath(contentRoot);
        var groups = new Dictionary<string, (List<string> Files, List<string> Tags)>(StringComparer.Ordinal);
        Walk(root, root, new List<string>(), groups);
        return groups.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new ContentGroup(g.Key, g.Value.Files.OrderBy(f => f, StringComparer.Ordinal).ToList(), g.Value.Tags.Distinct().ToList()))
            .ToList();
    }

    private static void Walk(string root, string dir, List<string> inherited, Dictionary<string, (List<string>, List<string>)> groups)
    {
        var tags = new List<string>(inherited);
        var tagsFile = Path.Combine(dir, TagsFile);
        if (File.Exists(tagsFile))
            tags.AddRange(File.ReadAllLines(tagsFile).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')));
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue;
            var location = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var relDir = Path.GetRelativePath(root, dir).Replace(Path.DirectorySeparatorChar, '/');
            var bundle = relDir == "." ? BundleNameOf(Path.GetFileNameWithoutExtension(name)) : BundleNameOf(relDir);
            if (!groups.TryGetValue(bundle, out var g)) groups[bundle] = g = (new List<string>(), new List<string>());
            else if (g.Item1.Count > 0 && FolderOf(g.Item1[0]) != FolderOf(location))
                throw new InvalidOperationException($"folders \"{FolderOf(g.Item1[0])}\" and \"{FolderOf(location)}\" both map to bundle \"{bundle}\"; rename one");
            g.Item1.Add(location);
            g.Item2.AddRange(tags);
        }
        foreach (var sub in Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
            if (!Path.GetFileName(sub).StartsWith('.')) Walk(root, sub, tags, groups);
    }

    private static string FolderOf(string location)
    {
        var slash = location.LastIndexOf('/');
        return slash < 0 ? location : location[..slash];
    }

    /// <summary>Lower case, separators to '_', anything outside [a-z0-9._-] to '_'.</summary>
    public static string BundleNameOf(string folder)
    {
        var sb = new StringBuilder(folder.Length);
        foreach (var ch in folder.ToLowerInvariant())
            sb.Append(ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '-' or '_' ? ch : '_');
        return sb.ToString().Trim('.');
    }
}
