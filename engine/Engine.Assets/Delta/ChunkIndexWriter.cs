using System.Security.Cryptography;
using Engine.Assets.Manifest;
using Engine.Storage;

namespace Engine.Assets.Delta;

/// <summary>
/// Writes the chunk index of a built bundle beside it, and the sub-chunk file the index names, each named by its own
/// content hash.
/// </summary>
public static class ChunkIndexWriter
{
    /// <summary>Default smallest bundle that gets an index: below it a whole download costs little.</summary>
    public const long DefaultMinBundleSize = 1024 * 1024;

    /// <summary>The index for <paramref name="bundle"/>, written into <paramref name="folder"/> with its sub-chunk
    /// file unless the same files are there.</summary>
    public static ChunkIndexInfo Write(string folder, string bundleName, ReadOnlySpan<byte> bundle, ChunkParameters p, ChunkParameters sub)
    {
        var (bytes, subBytes, subName) = Make(bundleName, bundle, p, sub);
        WriteIfNew(folder, subName, subBytes);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var file = $"{bundleName}_{hash[..16]}{ChunkIndexInfo.Extension}";
        WriteIfNew(folder, file, bytes);
        return new ChunkIndexInfo(file, bytes.Length, hash);
    }

    /// <summary>The index's bytes, and the sub-chunk file's bytes and name.</summary>
    public static (byte[] Index, byte[] SubChunks, string SubChunkName) Make(string bundleName, ReadOnlySpan<byte> bundle, ChunkParameters p, ChunkParameters sub)
    {
        var chunks = ContentChunker.Chunk(bundle, p);
        var (subBytes, counts) = SubChunkFile.Build(bundle, chunks, sub);
        var subHash = SHA256.HashData(subBytes);
        var subName = $"{bundleName}_{Convert.ToHexStringLower(subHash)[..16]}{SubChunkFile.Extension}";
        var info = new SubChunkInfo(sub, subName, subBytes.Length, ChunkHash.Read(subHash), counts);
        return (new ChunkIndex(p, bundle.Length, ChunkHash.Of(bundle), chunks, info).ToBytes(), subBytes, subName);
    }

    private static void WriteIfNew(string folder, string file, byte[] bytes)
    {
        var path = PackageFiles.Combine(folder, file);
        if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length) AtomicFile.WriteAllBytes(path, bytes);
    }
}
