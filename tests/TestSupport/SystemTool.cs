namespace TestSupport;

/// <summary>
/// Finds the system programs that some tests drive (nginx, PostgreSQL, Chromium, Xvfb): first where a setting (an
/// environment variable) points, then on PATH, then in the folders the distribution installs them to.
/// </summary>
public static class SystemTool
{
    /// <summary>
    /// The program <paramref name="name"/>: the file the variable <paramref name="setting"/> names when it is set
    /// (null when that file does not exist), else the first on PATH or in <paramref name="usualFolders"/>.
    /// </summary>
    public static string? Find(string name, string setting, params string[] usualFolders)
    {
        var set = Environment.GetEnvironmentVariable(setting);
        if (!string.IsNullOrEmpty(set)) return File.Exists(set) ? set : null;
        return PathFolders().Concat(usualFolders).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// A folder that holds every one of <paramref name="programs"/>: the one the variable <paramref name="setting"/>
    /// names when it is set, else a PATH folder, else the first of <paramref name="usualFolders"/> (in the given order).
    /// </summary>
    public static string? FindFolder(string setting, string[] programs, IEnumerable<string> usualFolders)
    {
        bool HoldsAll(string dir) => programs.All(p => File.Exists(Path.Combine(dir, p)));
        var set = Environment.GetEnvironmentVariable(setting);
        if (!string.IsNullOrEmpty(set)) return HoldsAll(set) ? set : null;
        return PathFolders().Concat(usualFolders).FirstOrDefault(HoldsAll);
    }

    /// <summary>The sentence a test skips with when a program is missing: what, which package, which setting.</summary>
    public static string Missing(string what, string package, string setting, string test) =>
        $"{what} is not installed (Debian package {package}, which .ci/setup installs; or set {setting}); {test} did not run";

    private static IEnumerable<string> PathFolders() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(d => d.Length > 0);
}
