using System.Text;

namespace Engine.Assets.ContentLayout;

/// <summary>
/// Groups a package's content folder into bundles: one bundle per folder ("Assets/UI/Logo.png" goes to "assets_ui"),
/// files at the package root each form their own bundle. A ".tags" file in a folder (one tag per line) tags that
/// folder's bundle and those below it. A ".per-file" file in a folder makes each of that folder's files a bundle of
/// its own ("Assets/Code/A.dll.bytes" goes to "assets_code_a.dll"), so that one changed file is one download.
/// Files and folders whose names start with '.' are not content.
/// </summary>
public static class ContentScanner
{
    /// <summary>Name of the file that lists a folder's tags, one a line ('#' starts a comment).</summary>
    public const string TagsFile = ".tags";
    /// <summary>Name of the marker file that makes each file of its folder a bundle of its own.</summary>
    public const string PerFileMarker = ".per-file";

    /// <summary>The bundles of the content folder, sorted by name, each with its files (sorted) and tags.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static IReadOnlyList<ContentGroup> Scan(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"content folder not found: {contentRoot}");
        var root = Path.GetFullPath(contentRoot);
        var groups = new Dictionary<string, (List<string> Files, List<string> Tags, string Origin)>(StringComparer.Ordinal);
        Walk(root, root, new List<string>(), groups);
        return groups.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new ContentGroup(g.Key, g.Value.Files.OrderBy(f => f, StringComparer.Ordinal).ToList(), g.Value.Tags.Distinct().ToList()))
            .ToList();
    }

    private static void Walk(string root, string dir, List<string> inherited, Dictionary<string, (List<string> Files, List<string> Tags, string Origin)> groups)
    {
        var perFile = File.Exists(Path.Combine(dir, PerFileMarker));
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
            // The origin is what one bundle stands for: a folder, or a single file; two origins may not share a name.
            string bundle, origin;
            if (relDir == ".") (bundle, origin) = (BundleNameOf(Path.GetFileNameWithoutExtension(name)), location);
            else if (perFile) (bundle, origin) = (BundleNameOf(relDir + "/" + Path.GetFileNameWithoutExtension(name)), location);
            else (bundle, origin) = (BundleNameOf(relDir), relDir);
            if (!groups.TryGetValue(bundle, out var g)) groups[bundle] = g = (new List<string>(), new List<string>(), origin);
            else if (g.Origin != origin)
                throw new InvalidOperationException($"\"{g.Origin}\" and \"{origin}\" both map to bundle \"{bundle}\"; rename one");
            g.Files.Add(location);
            g.Tags.AddRange(tags);
        }
        foreach (var sub in Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
            if (!Path.GetFileName(sub).StartsWith('.')) Walk(root, sub, tags, groups);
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
