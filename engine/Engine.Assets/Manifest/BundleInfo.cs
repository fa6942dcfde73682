namespace Engine.Assets.Manifest;

/// <summary>One bundle of a package version: its file, size, hashes, tags and the asset locations it holds.</summary>
public sealed class BundleInfo
{
    /// <summary>Describes a bundle as a manifest lists it.</summary>
    public BundleInfo(string name, string fileName, long size, string hash, uint crc, IReadOnlyList<string> tags, IReadOnlyList<string> assets)
    {
        Name = name;
        FileName = fileName;
        Size = size;
        Hash = hash;
        Crc = crc;
        Tags = tags;
        Assets = assets;
    }

    /// <summary>Stable name of the bundle across versions (from its folder), for example "assets_ui".</summary>
    public string Name { get; }

    /// <summary>File name on the server and in the cache; it carries the content hash, so changed content gets a new name.</summary>
    public string FileName { get; }

    /// <summary>Size of the file, in bytes.</summary>
    public long Size { get; }

    /// <summary>SHA-256 of the file, lower-case hex.</summary>
    public string Hash { get; }

    /// <summary>CRC-32 of the file.</summary>
    public uint Crc { get; }

    /// <summary>The bundle's tags, from the content's ".tags" files; downloaders can pick bundles by them.</summary>
    public IReadOnlyList<string> Tags { get; }

    /// <summary>The full locations of the assets the bundle holds.</summary>
    public IReadOnlyList<string> Assets { get; }

    /// <summary>The chunk index for delta updates; null for bundles below the builder's threshold.</summary>
    public ChunkIndexInfo? ChunkIndex { get; init; }

    /// <summary>Whether the bundle carries <paramref name="tag"/> (case-sensitive).</summary>
    public bool HasTag(string tag) => Tags.Contains(tag, StringComparer.Ordinal);

    /// <summary><see cref="Crc"/> as 8 lower-case hex digits.</summary>
    public string CrcText => Crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The file name.</summary>
    public override string ToString() => FileName;
}
