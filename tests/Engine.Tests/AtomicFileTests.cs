/*
 * Runs the atomic file writer inside a temporary folder that is deleted when the test is disposed.
 * Files are planted by hand under the names an interrupted write leaves behind, one sweep runs
 * from the top, and the disk is then compared with what should remain. Exclusive creation is
 * checked on its own, by calling it twice for one path.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// 32 lowercase hex digits, the form the sweep requires in a temporary name; the kept list
    /// below cuts it to 31 and upper-cases it to show that both are passed over.
    /// </summary>
    private const string Hex = "0123456789abcdef0123456789abcdef";
    private readonly TempFolder _temp = new("atomic-");

    public void Dispose() => _temp.Dispose();

    private string Plant(string relative, string text = "x")
    {
        var path = _temp.Sub(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void TheSweepRemovesThisWritersLeftoversEverywhereBelowAndNothingElse()
    {
        string[] leftovers =
        [
            $".embedded-config.json.{Hex}.tmp",
            $"Packages/Default/.manifest.json.{Hex}.tmp",
            $".hidden/deep/.prefs.json.{Hex}.tmp",
            $"Packages/Default/b.idx.{Hex}.tmp", // the form without the leading dot
        ];
        string[] kept =
        [
            "embedded-config.json",
            "notes.tmp",
            $".short.{Hex[..31]}.tmp",
            $".upper.{Hex.ToUpperInvariant()}.tmp",
            "Packages/Default/temp/a.bundle.part",
        ];
        foreach (var path in leftovers.Concat(kept)) Plant(path);

        Assert.Equal(leftovers.Length, AtomicFile.RemoveLeftovers(_temp.Path));

        foreach (var path in leftovers) Assert.False(File.Exists(_temp.Sub(path.Split('/'))), path);
        foreach (var path in kept) Assert.True(File.Exists(_temp.Sub(path.Split('/'))), path);
        // A folder that does not exist gives a count of zero, not an exception.
        Assert.Equal(0, AtomicFile.RemoveLeftovers(_temp.Sub("missing")));
    }

    [Fact]
    public void TheSweepFinishesAGroupCommittedBeforeACrash()
    {
        // Committed: the record names both staged files; the first was renamed into place before the crash.
        Plant("g/a.png", "new a");
        Plant("g/b.json", "old b");
        Plant($"g/.b.json.{Hex}.tmp", "new b");
        // Each line is a staged name, a tab and its target. The first staged name ends in 0 where
        // Hex ends in f and is not on disk, which is how an already completed rename looks.
        Plant("g/.a.png.atomic-commit", $".a.png.{Hex[..^1]}0.tmp\ta.png\n.b.json.{Hex}.tmp\tb.json");

        // One that cannot be finished now (its target's name is taken by a folder) keeps what it still has to move in.
        Directory.CreateDirectory(_temp.Sub("h", "a.png"));
        Plant($"h/.a.png.{Hex}.tmp", "new a");
        Plant("h/.a.png.atomic-commit", $".a.png.{Hex}.tmp\ta.png");

        Assert.Equal(1, AtomicFile.RemoveLeftovers(_temp.Path));

        Assert.Equal("new a", File.ReadAllText(_temp.Sub("g", "a.png")));
        Assert.Equal("new b", File.ReadAllText(_temp.Sub("g", "b.json")));
        Assert.Equal(["a.png", "b.json"], Directory.GetFiles(_temp.Sub("g")).Select(Path.GetFileName).Order());
        // Staged file and record have to survive together: without the record, a later sweep would
        // take the staged file for a leftover and delete the new content.
        Assert.Equal([$".a.png.{Hex}.tmp", ".a.png.atomic-commit"], Directory.GetFiles(_temp.Sub("h")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void OnlyTheFirstCreatorWinsAndTheFileIsPrivateFromTheStart()
    {
        var path = _temp.Sub("keys", "key.pem");
        Assert.True(AtomicFile.TryCreate(path, "first"u8, UnixFileMode.UserRead | UnixFileMode.UserWrite));
        Assert.False(AtomicFile.TryCreate(path, "second"u8));

        Assert.Equal("first", File.ReadAllText(path));
        // Neither the winning nor the losing call may leave a temporary file beside the target.
        Assert.Equal(["key.pem"], Directory.GetFiles(_temp.Sub("keys")).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
