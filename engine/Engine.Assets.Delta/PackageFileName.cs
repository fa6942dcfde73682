using System.Text.RegularExpressions;

namespace Engine.Assets.Delta;

/// <summary>The one rule for the names of a package's served files (bundles, manifests, versions, chunk indexes and
/// the sub-chunk files they name).</summary>
public static partial class PackageFileName
{
    /// <summary>
    /// True for a plain file name that stays inside the folder it is joined to: no separators, no "..", not rooted,
    /// only letters, digits, '.', '_' and '-', at most 200 characters.
    /// </summary>
    public static bool IsSafe(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 200 && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && SafeName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex SafeName();
}
