using System.Numerics;

namespace Engine.Assets.Delta;

/// <summary>
/// Bounds of content-defined chunks, in bytes. <see cref="AverageSize"/> is the mean distance from the minimum to a
/// cut and must be a power of two (it sets the cut mask): chunks average about minimum + average bytes.
/// </summary>
public sealed record ChunkParameters(int MinSize, int AverageSize, int MaxSize)
{
    /// <summary>16 KiB minimum, 32 KiB mask, 256 KiB maximum: chunks of about 48 KiB.</summary>
    public static readonly ChunkParameters Default = new(16 * 1024, 32 * 1024, 256 * 1024);

    /// <summary>1 KiB minimum, 2 KiB mask, 8 KiB maximum: sub-chunks of about 3 KiB.</summary>
    public static readonly ChunkParameters SubDefault = new(1024, 2 * 1024, 8 * 1024);

    /// <summary>
    /// Whether the sizes can cut chunks: each at least 256 bytes, minimum + average within the maximum, the maximum at
    /// most 16 MiB, the average a power of two.
    /// </summary>
    public bool IsValid =>
        MinSize >= 256 && AverageSize >= 256 && MinSize + AverageSize <= MaxSize && MaxSize <= 16 * 1024 * 1024
        && BitOperations.IsPow2(AverageSize);
}
