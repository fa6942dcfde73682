namespace TestSupport;

/// <summary>Paths in the repository the tests run from (found by walking up from the test binaries).</summary>
public static class Repo
{
    private static readonly Lazy<string> RootDir = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (GameClient.slnx) is not above " + AppContext.BaseDirectory);
    });

    public static string Root => RootDir.Value;

    public static string PathOf(params string[] parts) => Path.Combine(new[] { Root }.Concat(parts).ToArray());

    /// <summary>The shipped built-in resources of the game.</summary>
    public static string BuiltinRoot => PathOf("game", "content", "Builtin");
}
