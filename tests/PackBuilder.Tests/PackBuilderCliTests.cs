using Engine.Assets.Build;
using Engine.Assets.Manifest;
using Engine.Assets.Tests.Fixtures;

namespace PackBuilder.Tests;

public sealed class PackBuilderCliTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private int Run(params string[] args) => Cli.Run(args, _out, _err);

    [Fact]
    public void BuildWritesTheServerLayoutWithProgressAndASignatureThatVerifies()
    {
        using var content = new TestContent();
        var key = Path.Combine(_temp.Path, "k", "signing.pem");
        Assert.Equal(Cli.Ok, Run("keygen", "--key", key));
        var output = _temp.Sub("out");
        var contentRoot = Path.GetDirectoryName(content.ContentDirectory)!;

        var code = Run("build", "--content", contentRoot, "--output", output, "--version", "7", "--build-version", "2.0",
            "--key", key, "--builtin", _temp.Sub("builtin"), "--builtin-tag", "data", "--public-key-out", _temp.Sub("app", "key.pem"));

        Assert.True(code == Cli.Ok, _err.ToString());
        var folder = Path.Combine(output, "StandaloneWindows64", TestContent.Package, "2.0");
        Assert.Equal("7", File.ReadAllText(Path.Combine(folder, "TestPackage.version")));
        var json = File.ReadAllBytes(Path.Combine(folder, "TestPackage_7.manifest"));
        using var pub = ManifestSignature.ImportPublicKey(File.ReadAllText(_temp.Sub("app", "key.pem")));
        var manifest = ManifestSignature.VerifyAndParse(json, File.ReadAllText(Path.Combine(folder, "TestPackage_7.manifest.sig")), pub, TestContent.Package, "7", "m");
        Assert.Equal(4, manifest.Bundles.Count);
        Assert.All(manifest.Bundles, b => Assert.True(File.Exists(Path.Combine(folder, b.FileName))));
        Assert.Equal(File.ReadAllText(_temp.Sub("app", "key.pem")), File.ReadAllText(Path.Combine(output, SigningKeys.PublicKeyFile)));
        // Only the tagged bundle became a built-in file.
        Assert.Equal(new[] { manifest.Bundles.Single(b => b.HasTag("data")).FileName },
            Directory.GetFiles(_temp.Sub("builtin", TestContent.Package), "*.bundle").Select(Path.GetFileName));
        var lines = _out.ToString();
        Assert.Contains("[1/4] TestPackage: ", lines, StringComparison.Ordinal);
        Assert.Contains("[4/4] TestPackage: ", lines, StringComparison.Ordinal);
        Assert.Contains("done: 1 package(s) at version 7", lines, StringComparison.Ordinal);

        // Another key into the same output is a key error, and writes nothing.
        var other = Path.Combine(_temp.Path, "other", "signing.pem");
        Assert.Equal(Cli.Ok, Run("keygen", "--key", other));
        Assert.Equal(Cli.KeyError, Run("build", "--content", contentRoot, "--output", output, "--version", "8", "--build-version", "2.0", "--key", other));
        Assert.Contains("holds another public key than the signing key's", _err.ToString(), StringComparison.Ordinal);
        Assert.Equal("7", File.ReadAllText(Path.Combine(folder, "TestPackage.version")));
    }

    [Theory]
    [InlineData(Cli.UsageError, "build --bogus", "unknown option --bogus")]
    [InlineData(Cli.UsageError, "build --output", "--output needs a value")]
    [InlineData(Cli.UsageError, "build --output o", "build needs --content and --output")]
    [InlineData(Cli.UsageError, "build --content --output o", "--content needs a value (DIR)")]
    [InlineData(Cli.UsageError, "build --content= --output o", "--content needs a value (DIR)")]
    [InlineData(Cli.UsageError, "build --no-compile", "unknown option --no-compile for build")]
    [InlineData(Cli.UsageError, "keygen --output o", "unknown option --output for keygen")]
    [InlineData(Cli.UsageError, "publish --force=yes", "--force is a flag and takes no value")]
    [InlineData(Cli.UsageError, "frobnicate", "unknown command \"frobnicate\"")]
    [InlineData(Cli.UsageError, "publish --chunk-index-min 1MiB", "--chunk-index-min needs a number of bytes, not \"1MiB\"")]
    [InlineData(Cli.UsageError, "publish --to s3://", "\"s3://\" names no usable bucket")]
    [InlineData(Cli.UsageError, "prune --keep 2 --output s3://b/../x", "has an unusable prefix")]
    [InlineData(Cli.UsageError, "rollback --to v1 --part-size 1000", "--part-size needs a number of bytes of at least 5242880")]
    [InlineData(Cli.BuildFailed, "prune --keep 2 --to s3://served/x --endpoint http://127.0.0.1:9", "PackBuilder: prune failed: ")]
    [InlineData(Cli.BuildFailed, "build --content missing-folder --output o", "content folder not found")]
    [InlineData(Cli.KeyError, "build --content . --output o --key missing.pem", "signing key unusable: key file missing.pem not found")]
    [InlineData(Cli.KeyError, "build --content . --output o --key bad.pem", "signing key unusable")]
    [InlineData(Cli.BuildFailed, "build --content . --output o --key good.pem --version ../x", "may hold only letters")]
    public void BadCommandLinesExitWithTheirCodeAndSayWhy(int expected, string commandLine, string message)
    {
        var old = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(_temp.Path);
        try
        {
            Directory.CreateDirectory("Pkg");
            File.WriteAllText("Pkg/a.txt", "a");
            File.WriteAllText("bad.pem", "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
            if (!File.Exists("good.pem")) Assert.Equal(Cli.Ok, Run("keygen", "--key", "good.pem"));
            Assert.Equal(expected, Run(commandLine.Split(' ')));
            Assert.Contains(message, _err.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.SetCurrentDirectory(old);
        }
    }

    [Fact]
    public void KeygenKeepsThePublicKeyFileOfAnotherKeyUnlessForced()
    {
        var first = _temp.Sub("keys", "first.pem");
        var second = _temp.Sub("keys", "second.pem");
        Assert.Equal(Cli.Ok, Run("keygen", "--key", first));
        var publicPath = SigningKeys.PublicKeyPathFor(first);
        var firstPublic = File.ReadAllText(publicPath);

        Assert.Equal(Cli.KeyError, Run("keygen", "--key", second));
        Assert.Contains("holds the public key of another key", _err.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(second));
        Assert.Equal(firstPublic, File.ReadAllText(publicPath));

        Assert.Equal(Cli.Ok, Run("keygen", "--key", second, "--force"));
        using var key = SigningKeys.FromPem(File.ReadAllText(second));
        Assert.Equal(SigningKeys.PublicKeyPem(key), File.ReadAllText(publicPath));
    }

    [Fact]
    public void HelpListsTheCommandsAndSucceeds()
    {
        Assert.Equal(Cli.Ok, Run("--help"));
        Assert.Contains("PackBuilder build --content DIR --output DIR", _out.ToString(), StringComparison.Ordinal);
        Assert.Equal(Cli.UsageError, Run());
    }

    [Fact]
    public void TheDevelopmentKeyIsMadeOnceReadableOnlyByItsOwnerAndThenReused()
    {
        var path = _temp.Sub(".keys", SigningKeys.PrivateKeyFile);
        using var first = SigningKeys.LoadOrCreate(path, out var created);
        using var second = SigningKeys.LoadOrCreate(path, out var createdAgain);
        Assert.True(created);
        Assert.False(createdAgain);
        Assert.Equal(first.ExportSubjectPublicKeyInfoPem(), second.ExportSubjectPublicKeyInfoPem());
        Assert.Equal(first.ExportSubjectPublicKeyInfoPem(), File.ReadAllText(SigningKeys.PublicKeyPathFor(path)));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    public void Dispose() => _temp.Dispose();
}
