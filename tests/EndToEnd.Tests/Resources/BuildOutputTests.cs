/*
 * Checks what the build left under PackageFiles against the repository's content folders and the
 * compiled game assemblies. Each test imports the public key from the Builtin folder and passes it
 * to Manifest, which verifies and parses a package's manifest and hands back the folder it came
 * from. That folder then locates the bundle files, and the second test goes on through Read to cut
 * single assets out of a bundle and compare them byte for byte. Nothing is built here, so the
 * application, its packages and the game projects must have been built first.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets.Manifest;
using TestSupport;

namespace EndToEnd.Tests.Resources;

/// <summary>What the normal build publishes beside the application (copied beside these tests with the application).</summary>
public sealed class BuildOutputTests
{
    private static readonly string App = AppContext.BaseDirectory;
    private static readonly string Served = Path.Combine(App, "PackageFiles");

    [Fact]
    public void TheBuildPublishesEveryContentPackageAndTheCodePackageSignedWithTheShippedKey()
    {
        var content = Path.Combine(Repo.Root, "game", "content", "packages");
        // A missing content folder yields an empty list, which leaves CodePackage as the one
        // expected name. Distinct covers a content folder that is itself called CodePackage. For
        // example, folders ".tmp", "b" and "a" give CodePackage, a, b.
        var expected = (Directory.Exists(content) ? Directory.GetDirectories(content).Select(Path.GetFileName) : Enumerable.Empty<string?>())
            .Where(n => !n!.StartsWith('.')).Append("CodePackage").Distinct().Order(StringComparer.Ordinal);
        var root = Path.Combine(Served, "StandaloneWindows64");
        // Every package is there (a package folder removed from the content stays served for older clients).
        Assert.Subset(Directory.GetDirectories(root).Select(Path.GetFileName).ToHashSet(), expected.ToHashSet());

        using var key = ManifestSignature.ImportPublicKey(File.ReadAllText(Path.Combine(App, "Builtin", "package-signing.pub.pem")));
        foreach (var package in expected)
        {
            var manifest = Manifest(package!, key, out var folder);
            Assert.All(manifest.Bundles, b => Assert.True(File.Exists(Path.Combine(folder, b.FileName)), b.FileName));
        }
    }

    [Fact]
    public void TheCodePackageHoldsTheListFileItsMetadataImagesAndTheGameAssembliesTheBuildCompiled()
    {
        using var key = ManifestSignature.ImportPublicKey(File.ReadAllText(Path.Combine(App, "Builtin", "package-signing.pub.pem")));
        var manifest = Manifest("CodePackage", key, out var folder);
        var list = Encoding.UTF8.GetString(Read(manifest, folder, "Assets/HotUpdateDlls/MetaDataDllToLoad.txt"));
        // Names are separated by '!', and empty pieces are dropped, so "a.dll!b.dll!" gives two
        // names. Each image in the package must equal the file of that name beside the
        // application.
        foreach (var name in list.Split('!', StringSplitOptions.RemoveEmptyEntries))
            Assert.Equal(File.ReadAllBytes(Path.Combine(App, name)), Read(manifest, folder, $"Assets/HotUpdateDlls/MetaDataDll/{name}.bytes"));
        foreach (var dll in new[] { "GameCore", "GamePlay" })
        {
            var built = Path.Combine(Repo.Root, "game", dll, "bin", Configuration(), "net10.0", dll + ".dll");
            Assert.Equal(File.ReadAllBytes(built), Read(manifest, folder, $"Assets/HotUpdateDlls/HotUpdateDll/{dll}.dll.bytes"));
            // The game code reaches the application only through the package.
            Assert.False(File.Exists(Path.Combine(App, dll + ".dll")), dll + ".dll is beside the application");
        }
    }

    private static PackageManifest Manifest(string package, System.Security.Cryptography.ECDsa key, out string folder)
    {
        folder = Path.Combine(Served, "StandaloneWindows64", package, "1");
        // The text goes into the file names and the verification exactly as read, without
        // trimming, so the version file must hold the bare version: "7" leads to
        // CodePackage_7.manifest and its .sig.
        var version = File.ReadAllText(Path.Combine(folder, package + ".version"));
        var json = File.ReadAllBytes(Path.Combine(folder, $"{package}_{version}.manifest"));
        return ManifestSignature.VerifyAndParse(json, File.ReadAllText(Path.Combine(folder, $"{package}_{version}.manifest.sig")), key, package, version, package);
    }

    /// <summary>One asset of a bundle file: "PKB1", count, then (u16 length, location, u64 offset, u64 length) per entry.</summary>
    private static byte[] Read(PackageManifest manifest, string folder, string location)
    {
        Assert.True(manifest.TryResolve(location, out _, out var bundle), location + " is not in the manifest");
        var bytes = File.ReadAllBytes(Path.Combine(folder, bundle.FileName));
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        // Entries start after the four-byte tag and the four-byte count.
        var at = 8;
        for (var i = 0; i < count; i++)
        {
            var len = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
            var name = Encoding.UTF8.GetString(bytes, at + 2, len);
            // The u64 fields follow the name directly. With an entry at 8 and a 10-byte name, the
            // name is at 10, the offset at 20, the length at 28 and the next entry at 36. The
            // offset counts from the start of the file.
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(at + 2 + len));
            var length = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(at + 10 + len));
            if (name == location) return bytes.AsSpan(offset, length).ToArray();
            // 18 is the fixed part of an entry: 2 bytes of name length plus two 8-byte numbers.
            at += 18 + len;
        }
        throw new InvalidOperationException(location + " is not in " + bundle.FileName);
    }

    /// <summary>
    /// The folder above the target framework folder names the configuration, so the game assemblies
    /// are looked up in the same configuration as the running tests.
    /// </summary>
    private static string Configuration() => new DirectoryInfo(App.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name; // bin/<configuration>/net10.0
}
