namespace Engine.Assets.Manifest;

/// <summary>The chunk index file of a bundle, as the signed manifest names it: file name, size and SHA-256.</summary>
public sealed record ChunkIndexInfo(string FileName, long Size, string Hash)
{
    /// <summary>Extension of a chunk index file, after the bundle's file name.</summary>
    public const string Extension = ".chunks";

    /// <summary>Indexes are read whole; anything larger than this is refused as a manifest error.</summary>
    public const long MaxSize = 16 * 1024 * 1024;
}
