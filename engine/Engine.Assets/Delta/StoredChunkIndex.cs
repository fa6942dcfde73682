using System.Security.Cryptography;
using Engine.Assets.Manifest;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Assets.Delta;

/// <summary>
/// The chunk index of a cached bundle, kept beside it under the index's own file name, so that a later delta update
/// matches against it instead of cutting and hashing the whole earlier file. The file is checked against the size and
/// SHA-256 the manifest gives for it, and against the bundle it describes, every time it is read.
/// </summary>
internal static class StoredChunkIndex
{
    /// <summary>
    /// Writes the index atomically, without a sync of its own: the package's barrier makes it durable with its bundle,
    /// and one torn by a power loss before that fails its hash check when read.
    /// </summary>
    public static void Save(string folder, ChunkIndexInfo info, byte[] raw) =>
        AtomicFile.WriteAllBytes(PackageFiles.Combine(folder, info.FileName), raw, flushToDisk: false);

    /// <summary>The stored index of the earlier version, or null when there is none or it does not check out.</summary>
    public static ChunkIndex? Load(EarlierVersion earlier)
    {
        var bundle = earlier.Bundle;
        if (bundle.ChunkIndex is not { } info) return null;
        var folder = Path.GetDirectoryName(earlier.Path);
        if (folder == null) return null;
        var path = PackageFiles.Combine(folder, info.FileName);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length != info.Size) return null;
            var raw = File.ReadAllBytes(path);
            if (Convert.ToHexStringLower(SHA256.HashData(raw)) == info.Hash)
            {
                var index = ChunkIndex.Parse(raw);
                if (index.FileSize == bundle.Size && index.FileHash.ToHex() == bundle.Hash) return index;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info($"{info.FileName}: stored chunk index unreadable ({e.Message}); cutting {bundle.FileName} instead");
            return null;
        }
        Log.Info($"{info.FileName}: stored chunk index does not match the manifest; cutting {bundle.FileName} instead");
        return null;
    }
}
