namespace Engine.Assets.Delta;

/// <summary>One chunk of a file: where it starts, how long it is, and the SHA-256 of its bytes.</summary>
public readonly record struct ChunkEntry(long Offset, int Length, ChunkHash Hash)
{
    /// <summary>Offset just past the chunk.</summary>
    public long End => Offset + Length;
}
