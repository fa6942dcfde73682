namespace Engine.Assets.Bundles;

/// <summary>Editor simulation: a "bundle" is the set of content files it would hold, read from the content folder.</summary>
internal sealed class FolderBundleReader(string contentRoot, IReadOnlyList<string> locations) : BundleReader
{
    public override bool Contains(string location) => locations.Contains(location, StringComparer.Ordinal);

    public override byte[] Read(string location)
    {
        if (!Contains(location)) throw new FileNotFoundException($"asset {location} is not in this bundle");
        return File.ReadAllBytes(Path.Combine(contentRoot, location.Replace('/', Path.DirectorySeparatorChar)));
    }
}
