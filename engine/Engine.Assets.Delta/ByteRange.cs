namespace Engine.Assets.Delta;

/// <summary>A run of adjacent chunks of the new file, fetched with one range request: chunks [First, First + Count).</summary>
public readonly record struct ByteRange(long Offset, long Length, int First, int Count)
{
    /// <summary>Offset just past the range.</summary>
    public long End => Offset + Length;
}
