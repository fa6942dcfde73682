using Engine.Assets.Build;
using Engine.Assets.Tests.Fixtures;

namespace PackBuilder.Tests;

public sealed class PruneTests : PackageTestBase
{
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    /// <summary>Version <paramref name="version"/> with its own text and blob; the blob bundle gets a chunk index.</summary>
    private void Build(string version)
    {
        Content.Write("Assets/Text/hello.txt", "hello " + version);
        var blob = new byte[TestContent.BlobSize];
        new Random(version.GetHashCode(StringComparison.Ordinal)).NextBytes(blob);
        Content.Write("Assets/Data/blob.bytes", blob);
        PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = Content.ContentDirectory,
            PackageName = TestContent.Package,
            Version = version,
            OutputDirectory = Content.VersionFolder,
            SigningKey = Content.Key,
            ChunkIndexMinSize = 64 * 1024,
        });
    }

    private int Run(params string[] args)
    {
        var key = Path.Combine(Content.Scratch("key"), "signing.pem");
        File.WriteAllText(key, Content.Key.ExportECPrivateKeyPem());
        var withKey = args[0] == "rollback" ? args.Concat(["--key", key]) : args;
        return Cli.Run(withKey.Concat(["--output", Content.ServerRoot]).ToArray(), _output, _error);
    }

    private string[] ServedFiles() => Directory.GetFiles(Content.VersionFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>The client starts again over its cache and patches to the announced version; "version: text".</summary>
    private string Patch() => PatchAndRead(FilesUrl, "Assets/Text/hello.txt");

    [Fact]
    public void PruneKeepsTheNewestVersionsWholeAndEveryKeptVersionStaysPatchable()
    {
        Build("v1");
        Assert.Equal("v1: hello v1", Patch());
        foreach (var v in new[] { "v2", "v3", "v4" }) Build(v);
        // A publish interrupted while it wrote a bundle.
        var leftover = Path.Combine(Content.VersionFolder, ".blob_0123456789abcdef.bundle." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(leftover, new byte[1000]);
        var before = ServedFiles();

        Assert.Equal(Cli.Ok, Run("prune", "--keep", "2", "--dry-run"));
        Assert.Equal(before, ServedFiles());
        Assert.Contains("would remove TestPackage_v1.manifest", _output.ToString(), StringComparison.Ordinal);

        Assert.Equal(Cli.Ok, Run("prune", "--keep", "2"));
        var after = ServedFiles();
        // The two old versions, their own text and blob bundles with the blob's index and sub-chunk files, and the leftover.
        Assert.Equal(2 * 2 + 2 * (2 + 2) + 1, before.Length - after.Length);
        Assert.DoesNotContain(after, f => f.Contains("_v1.", StringComparison.Ordinal) || f.Contains("_v2.", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains("TestPackage: keeping v3, v4; 12 files", _output.ToString(), StringComparison.Ordinal);
        Assert.Contains("removed 1 temporary file an interrupted write left", _output.ToString(), StringComparison.Ordinal);

        // A client left on a pruned version patches to the announced one.
        Assert.Equal("v4: hello v4", Patch());
        // Each kept version is whole: it rolls back and a client patches to it; a pruned one is gone.
        Assert.Equal(Cli.Ok, Run("rollback", "--to", "v3", "--version", "v5"));
        Assert.Equal("v5: hello v3", Patch());
        Assert.Equal(Cli.Ok, Run("rollback", "--to", "v4", "--version", "v6"));
        Assert.Equal("v6: hello v4", Patch());
        Assert.Equal(Cli.BuildFailed, Run("rollback", "--to", "v2", "--version", "v7"));
        Assert.Contains("has version v2", _error.ToString(), StringComparison.Ordinal);

        // The announced version stays even when it is not among the newest.
        File.WriteAllText(Path.Combine(Content.VersionFolder, "TestPackage.version"), "v3");
        Assert.Equal(Cli.Ok, Run("prune", "--keep", "1"));
        Assert.Contains("TestPackage: keeping v3, v6;", _output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--keep 0", "--keep needs a whole number of at least 1, not \"0\"")]
    [InlineData("--dry-run", "prune needs --keep N")]
    public void ABadKeepIsAUsageError(string args, string message)
    {
        Build("v1");
        Assert.Equal(Cli.UsageError, Run(["prune", .. args.Split(' ')]));
        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
    }
}
