/*
 * Calls AppOptions.Parse and AppOptions.Usage directly, without starting a process, so a failure
 * here points at the parser or the help text alone. Accepted command lines are checked by the
 * resulting properties, rejected ones by the FormatException they raise.
 */
using GameClient.Desktop;

namespace EndToEnd.Tests.Shell;

public sealed class AppOptionsTests
{
    [Fact]
    public void OptionsWithValues()
    {
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "12", "--data-dir", "d", "--config", "c.json", "--native-tools", "android" });
        Assert.Equal((RunMode.Headless, 12, (double?)null, "d", "c.json", "android", false),
            (o.Mode, o.Frames, o.Seconds, o.DataDir, o.ConfigFile, o.NativeTools, o.Help));
        Assert.Equal(2.5, AppOptions.Parse(new[] { "--seconds", "2.5" }).Seconds);
        // "auto" is an accepted value that is stored as null, not as the word.
        Assert.Null(AppOptions.Parse(new[] { "--native-tools", "auto" }).NativeTools);
        Assert.Equal((false, true), (o.DevOverlay, AppOptions.Parse(new[] { "--dev-overlay" }).DevOverlay));
        Assert.True(AppOptions.Parse(new[] { "-h" }).Help);
        var standalone = AppOptions.Parse(new[] { "--backend", "http://127.0.0.1:5080", "--backend-settings", "b.json" });
        Assert.Equal((true, "b.json"), (standalone.IsStandaloneBackend, standalone.BackendSettingsFile));
    }

    [Fact]
    public void TheHelpKeepsTwoSpacesBetweenEachOptionAndItsDescription()
    {
        var lines = AppOptions.Usage().Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        // Every description starts in the same column, after at least two spaces.
        var column = lines[0].IndexOf("open the game window", StringComparison.Ordinal);
        // The column comes from the first option's description, and the length test runs first so
        // that a short line fails instead of overrunning. If the first option's text changes,
        // IndexOf returns -1 and the indexing throws, so keep the searched phrase in step with the
        // help.
        Assert.All(lines, l => Assert.True(l.Length > column && l[column - 1] == ' ' && l[column - 2] == ' ' && l[column] != ' ', l));
    }

    /// <summary>
    /// Some cases are well formed but still refused: "NaN" parses as a double, frames and seconds
    /// exclude each other, the overlay cannot go with headless, and backend settings need a
    /// backend.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "2", "--seconds", "1")]
    [InlineData("--native-tools", "ios")]
    [InlineData("--headless", "--dev-overlay")]
    [InlineData("frames")]
    [InlineData("--backend", "ftp://host")]
    [InlineData("--backend-settings", "b.json")]
    public void BadCommandLinesAreRejected(params string[] args) =>
        Assert.Throws<FormatException>(() => AppOptions.Parse(args));
}
