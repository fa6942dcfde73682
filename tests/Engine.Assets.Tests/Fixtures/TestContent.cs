/*
 * Lays out a fixed set of source assets in a temporary folder, builds them into a signed package
 * on request, and gives out the paths where tests look for the results. The constructor writes the
 * assets and creates the key. A test can then change an asset through Write and call Build again
 * with another version string. Dispose ends the key and the temporary folder, so paths and build
 * results must be used before it.
 */
using System.Security.Cryptography;
using Engine.Assets.Build;
using Engine.Graphics;

namespace Engine.Assets.Tests.Fixtures;

/// <summary>
/// A small package content folder: a template, an image, a text file and a 600 KB binary (big enough to cut a
/// download in the middle), each in its own folder and so its own bundle. Builds versions of it into a server layout.
/// </summary>
public sealed class TestContent : IDisposable
{
    public const string Package = "TestPackage";
    public const string Platform = "StandaloneWindows64";
    public const string BuildVersion = "1";
    public const int BlobSize = 600 * 1024;

    private readonly TempFolder _temp = new("assets-test-");

    public TestContent()
    {
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Write("Assets/Prefabs/Hero.json", """
            { "name": "Hero",
              "components": [ { "type": "Engine.Assets.Tests.Fixtures.LogoHolder", "fields": { "Logo": "Assets/UI/Logo.png" } } ],
              "children": [ { "name": "Sword" } ] }
            """);
        var tex = new Texture2D(4, 2);
        tex.Fill(new Color32(10, 20, 30, 255));
        // One pixel differs from the fill, so a test that reads (3, 1) proves that position and
        // colour survived the PNG round trip.
        tex.SetPixel(3, 1, new Color32(200, 100, 50, 255));
        File.WriteAllBytes(Dir("Assets/UI/Logo.png"), tex.EncodeToPNG());
        Write("Assets/Text/hello.txt", "hello v1");
        var blob = new byte[BlobSize];
        // The fixed seed gives the same blob for each instance.
        new Random(5).NextBytes(blob);
        File.WriteAllBytes(Dir("Assets/Data/blob.bytes"), blob);
        // Tests find the blob's bundle through this tag, without knowing its file name.
        Write("Assets/Data/.tags", "data\n");
    }

    public ECDsa Key { get; }

    public string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    public string ContentDirectory => _temp.Sub("content", Package);

    /// <summary>The served root: root/platform/package/build-version/files.</summary>
    public string ServerRoot => _temp.Sub("server");

    public string RelativeFolder => $"{Platform}/{Package}/{BuildVersion}";

    /// <summary>
    /// BuildVersion stays "1" whatever version Build gets, so "v1" and "v2" land in the same folder
    /// and a package can be patched without a new address.
    /// </summary>
    public string VersionFolder => Path.Combine(ServerRoot, Platform, Package, BuildVersion);

    public string BuiltinRoot => _temp.Sub("builtin");

    public string Scratch(string name) => Directory.CreateDirectory(_temp.Sub("scratch", name)).FullName;

    public void Write(string location, string text) => File.WriteAllText(Dir(location), text);

    public void Write(string location, byte[] bytes) => File.WriteAllBytes(Dir(location), bytes);

    public PackageBuildResult Build(string version, bool builtin = false) => PackageBuilder.Build(new PackageBuildOptions
    {
        ContentDirectory = ContentDirectory,
        PackageName = Package,
        Version = version,
        OutputDirectory = VersionFolder,
        SigningKey = Key,
        BuiltinDirectory = builtin ? BuiltinRoot : null,
    });

    /// <summary>
    /// Single throws unless exactly one bundle lists the location, which must be spelled as in the
    /// manifest, extension included.
    /// </summary>
    public string BundleFileOf(PackageBuildResult build, string location) =>
        build.Manifest.Bundles.Single(b => b.Assets.Contains(location)).FileName;

    private string Dir(string location)
    {
        var path = Path.Combine(ContentDirectory, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public void Dispose()
    {
        Key.Dispose();
        _temp.Dispose();
    }
}
