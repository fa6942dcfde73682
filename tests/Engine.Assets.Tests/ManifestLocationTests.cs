/*
 * Checks how a manifest maps an asked location to its full location and bundle, using one fixed
 * two-bundle manifest that the cases only read. A full location matches directly; otherwise the
 * name without its last extension serves as an alias, provided just one asset has it.
 */
using Engine.Assets.Manifest;

namespace Engine.Assets.Tests;

public class ManifestLocationTests
{
    private static BundleInfo Bundle(string file, params string[] assets) => new(file, file, 1, new string('0', 64), 0, [], assets);

    private static readonly PackageManifest Manifest = new("P", "v1", new[]
    {
        Bundle("one.bundle", "Assets/UI/Logo.png", "Assets/Data/.tags", "Assets/v1.2/readme"),
        Bundle("two.bundle", "Assets/x/a.png", "Assets/x/a.json", "Assets/t/a.b.c"),
    });

    /// <summary>
    /// The lower-case "logo" case shows that matching is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/Logo.png", "Assets/UI/Logo.png", "one.bundle")]
    [InlineData("Assets/UI/Logo", "Assets/UI/Logo.png", "one.bundle")]
    [InlineData("Assets/x/a.json", "Assets/x/a.json", "two.bundle")]
    [InlineData("Assets/x/a", null, null)]                 // two locations share the alias: it names neither
    [InlineData("Assets/t/a.b", "Assets/t/a.b.c", "two.bundle")] // only the last extension is dropped
    [InlineData("Assets/t/a", null, null)]
    [InlineData("Assets/Data/", null, null)]               // a name starting with a dot has no extension
    [InlineData("Assets/v1", null, null)]                  // nor has a folder's dot
    [InlineData("Assets/UI/logo", null, null)]
    public void ALocationResolvesWithOrWithoutItsExtensionUnlessTheAliasIsShared(string asked, string? full, string? bundle)
    {
        var found = Manifest.TryResolve(asked, out var location, out var info);

        Assert.Equal(full != null, found);
        // When nothing matches, the out location is still set: it returns the asked string
        // unchanged, while the bundle is null.
        Assert.Equal(full ?? asked, location);
        Assert.Equal(bundle, info?.FileName);
    }
}
