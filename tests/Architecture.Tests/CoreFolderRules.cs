namespace Architecture.Tests;

/// <summary>
/// The folders of the core stand in layers (docs/architecture.md, "Inside the core"): a folder uses itself and the
/// folders its row names, never one above it. A partial type stands in one folder.
/// </summary>
public static class CoreFolderRules
{
    private static readonly Dictionary<string, string[]> Below = new(StringComparer.Ordinal)
    {
        ["app"] = ["ui", "resources", "tracking", "sdk", "remote", "net", "battle", "shell"],
        ["ui"] = ["resources", "remote", "shell"],
        ["resources"] = ["tracking", "sdk", "remote", "shell"],
        ["tracking"] = ["sdk", "remote", "shell"],
        ["sdk"] = ["shell"],
        ["remote"] = ["shell"],
        ["net"] = ["shell"],
        ["battle"] = ["shell"],
        ["shell"] = [],
    };

    /// <summary>One line per type that uses a type of a folder its own folder may not use, or that stands in two folders.</summary>
    public static List<string> Violations(TypeUses scan)
    {
        var found = new List<string>();
        foreach (var (type, folders) in scan.Folders.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (folders.Count > 1) found.Add($"{type} stands in {string.Join(" and ", folders.Order(StringComparer.Ordinal))}");
            if (folders.Any(f => !Below.ContainsKey(f))) found.Add($"{type} stands in {string.Join(", ", folders)}, a folder with no row");
        }
        foreach (var (type, used) in scan.Uses.OrderBy(u => u.Key, StringComparer.Ordinal))
        {
            if (!scan.Folders.TryGetValue(type, out var from) || from.Count != 1) continue;
            var folder = from.Single();
            if (!Below.TryGetValue(folder, out var allowed)) continue;
            foreach (var other in used.Order(StringComparer.Ordinal))
            {
                if (!scan.Folders.TryGetValue(other, out var to)) continue;
                foreach (var target in to.Where(t => t != folder && !allowed.Contains(t)))
                    found.Add($"{folder}/{type} uses {target}/{other}");
            }
        }
        return found;
    }
}
