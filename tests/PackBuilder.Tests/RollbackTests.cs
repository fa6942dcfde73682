/*
 * Tests that a client on v2 cannot be moved back by an older signed version, and that going back
 * is done by publishing old content under a newer version. Both rollback tests start from OnV2,
 * which builds two versions on the test server and brings a client fully to the second. From there
 * one test rewrites the server's version file by hand, while the other runs the command line's
 * rollback and lets the client update. The last test pins the version ordering that such refusals
 * depend on.
 */
using Engine.Assets;
using Engine.Assets.Manifest;
using Engine.Assets.Tests.Fixtures;
using Engine.Logging;

namespace PackBuilder.Tests;

public sealed class RollbackTests : PackageTestBase
{
    /// <summary>
    /// The server's published version file, not the client's record: one test overwrites it to
    /// offer v1, the other reads it to see what has been published.
    /// </summary>
    private string VersionFile => Path.Combine(Content.VersionFolder, PackageFiles.VersionFile(TestContent.Package));

    /// <summary>v1 then v2 built; the package patched to v2 and its cache cleared of v1.</summary>
    private AssetPackage OnV2()
    {
        // v1 must be built before the text is rewritten, so that the two versions differ in this
        // one file.
        Content.Build("v1");
        Content.Write("Assets/Text/hello.txt", "hello v2");
        Content.Build("v2");
        var package = HostPackage(FilesUrl);
        Assert.Equal("v2", UpdateToLatest(package));
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        Succeeded(Finish(package.ClearUnusedCacheFilesAsync()));
        return package;
    }

    private string LoadText(AssetPackage package)
    {
        var handle = package.LoadRawFileAsync("Assets/Text/hello.txt");
        Assert.True(Until(() => handle.IsDone));
        return handle.GetRawFileText() ?? "";
    }

    [Fact]
    public void AVersionFileNamingAnOlderSignedVersionIsRefusedAndTheActiveVersionKept()
    {
        var package = OnV2();
        var warnings = new List<string>();
        void Capture(string message, string _, LogType type)
        {
            // The event can be raised from any thread, so the list is locked here and again where
            // it is read.
            if (type == LogType.Warning) lock (warnings) warnings.Add(message);
        }
        Log.MessageReceivedThreaded += Capture;
        try
        {
            File.WriteAllText(VersionFile, "v1"); // v1 is properly signed: only its age gives it away

            // The returned version is not checked here; the assertions below ask each package what
            // it ended up with.
            UpdateToLatest(package);
            Restart();
            var restarted = HostPackage(FilesUrl);
            UpdateToLatest(restarted);
            // Had the restarted client taken v1, this clearing could drop v2's files and the third
            // client could not load "hello v2".
            Succeeded(Finish(restarted.ClearUnusedCacheFilesAsync()));
            Restart();
            var third = HostPackage(FilesUrl);

            Assert.Equal(new[] { "v2", "v2", "v2" }, new[] { package, restarted, third }.Select(p => p.GetPackageVersion()));
            Assert.Equal("hello v2", LoadText(third));
            lock (warnings)
                Assert.Contains(warnings, w => w.Contains("older than the active v2; refused", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceivedThreaded -= Capture;
        }
    }

    [Fact]
    public void PackBuilderRollbackPublishesTheOldContentAsANewerVersionThatClientsTake()
    {
        var package = OnV2();
        var key = Path.Combine(Content.Scratch("key"), "signing.pem");
        File.WriteAllText(key, Content.Key.ExportECPrivateKeyPem());
        var output = new StringWriter();
        var error = new StringWriter();
        int Rollback(params string[] args) =>
            Cli.Run(new[] { "rollback", "--output", Content.ServerRoot, "--key", key }.Concat(args).ToArray(), output, error);

        // The error writer is shared by all calls and keeps earlier text, so each check looks for
        // a message particular to its own failure.
        Assert.Equal(Cli.BuildFailed, Rollback("--to", "v0"));
        Assert.Contains("no package in", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(Cli.BuildFailed, Rollback("--to", "v1", "--version", "v1a"));  // "v1a" is older than the latest "v2"
        Assert.Contains("is not newer than the latest v2", error.ToString(), StringComparison.Ordinal);
        // Neither failed rollback may touch what clients are offered.
        Assert.Equal("v2", File.ReadAllText(VersionFile));

        Assert.Equal(Cli.Ok, Rollback("--to", "v1", "--version", "v3"));

        Assert.Contains("TestPackage: published version v3 with the content of v1", output.ToString(), StringComparison.Ordinal);
        Assert.Equal("v3", UpdateToLatest(package));
        var downloader = package.CreateResourceDownloader(10, 3);
        Assert.Equal(1, downloader.TotalDownloadCount); // only the text bundle differs from v2
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        Assert.Equal("hello v1", LoadText(package));
    }

    /// <summary>
    /// Runs of digits compare as numbers: "1.9" comes before "1.10" because 9 is less than 10,
    /// though plain text order says the opposite. Leading zeros do not count, so "007" equals "7".
    /// </summary>
    [Theory]
    [InlineData("v1", "v2", -1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("20261222210500", "20261222210500-1", -1)]
    [InlineData("20261222210500-9", "20261222210500-10", -1)]
    [InlineData("20261223080000", "20261222210500-3", 1)]
    [InlineData("007", "7", 0)]
    [InlineData("v2", "v1a", 1)]
    [InlineData("20261222210500-1", "20261222210500-b", -1)] // a digit against a letter: as characters
    public void VersionsOrderByTheirNumbers(string a, string b, int expected)
    {
        // Only the sign is compared, so Compare may return any magnitude; the swapped call checks
        // that the order is symmetric.
        Assert.Equal(expected, Math.Sign(VersionOrder.Compare(a, b)));
        Assert.Equal(-expected, Math.Sign(VersionOrder.Compare(b, a)));
    }
}
