using System.Security.Cryptography;
using Engine.Assets.Manifest;
using Engine.Storage;

namespace Engine.Assets.Delta;

/// <summary>Writes the chunk index of a built bundle beside it, named by the index's own content hash.</summary>
public static class ChunkIndexWriter
{
    /// <summary>Default smallest bundle that gets an index: below it a whole download costs little.</summary>
    public const long DefaultMinBundleSize = 1024 * 1024;

    /// <summary>The index for <paramref name="bundle"/>, written into <paramref name="folder"/> unless the same file is there.</summary>
    public static ChunkIndexInfo Write(string folder, string bundleName, ReadOnlySpan<byte> bundle, ChunkParameters p)
    {
        var bytes = ChunkIndex.Build(bundle, p).ToBytes();
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var file = $"{bundleName}_{hash[..16]}{ChunkIndexInfo.Extension}";
        var path = PackageFiles.Combine(folder, file);
        if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length) AtomicFile.WriteAllBytes(path, bytes);
        return new ChunkIndexInfo(file, bytes.Length, hash);
    }
}
