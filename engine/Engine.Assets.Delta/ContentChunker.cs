using System.Numerics;

namespace Engine.Assets.Delta;

/// <summary>
/// Cuts a file into content-defined chunks with a gear rolling hash: past the minimum length, a cut falls after the
/// first byte where the hash's top log2(average) bits are zero, at the latest at the maximum length. The hash's top
/// bits depend only on the last 64 bytes, so an edit moves only the cuts near it and the chunks after it come out as
/// before, even when every later byte shifted. (One mask throughout: a stricter mask before the average and a looser
/// one after it gives more even lengths, but then a cut depends on its distance from the previous one and the cuts
/// after an edit take longer to fall back into step, which costs more fetched bytes than it saves.) The builder and
/// the client cut with the same code and the same table, so equal bytes give equal chunks.
/// </summary>
public static class ContentChunker
{
    private static readonly ulong[] Gear = MakeGear();

    /// <summary>The length of the chunk at the start of <paramref name="data"/>, which holds at least
    /// <see cref="ChunkParameters.MaxSize"/> bytes or the rest of the file.</summary>
    public static int NextCut(ReadOnlySpan<byte> data, ChunkParameters p)
    {
        var n = data.Length;
        if (n <= p.MinSize) return n;
        if (n > p.MaxSize) n = p.MaxSize;
        var mask = ~0UL << (64 - BitOperations.Log2((uint)p.AverageSize));
        var gear = Gear;
        ulong h = 0;
        for (var i = p.MinSize; i < n; i++)
        {
            h = (h << 1) + gear[data[i]];
            if ((h & mask) == 0) return i + 1;
        }
        return n;
    }

    /// <summary>Every chunk of the stream, read from its current position to its end, with their SHA-256.</summary>
    public static List<ChunkEntry> Chunk(Stream input, ChunkParameters p, Action<int>? progress = null)
    {
        var chunks = new List<ChunkEntry>();
        var buffer = new byte[Math.Max(4 * p.MaxSize, 1 << 20)];
        int start = 0, end = 0;
        long offset = 0;
        var eof = false;
        while (true)
        {
            if (!eof && end - start < p.MaxSize)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
                while (end < buffer.Length)
                {
                    var n = input.Read(buffer, end, buffer.Length - end);
                    if (n <= 0)
                    {
                        eof = true;
                        break;
                    }
                    end += n;
                    progress?.Invoke(n);
                }
            }
            if (end == start) return chunks;
            var data = buffer.AsSpan(start, end - start);
            var cut = NextCut(data, p);
            chunks.Add(new ChunkEntry(offset, cut, ChunkHash.Of(data[..cut])));
            start += cut;
            offset += cut;
        }
    }

    /// <summary>The content-defined chunks of <paramref name="data"/>, in order, with their hashes.</summary>
    public static List<ChunkEntry> Chunk(ReadOnlySpan<byte> data, ChunkParameters p)
    {
        var chunks = new List<ChunkEntry>();
        for (var at = 0; at < data.Length;)
        {
            var cut = NextCut(data[at..], p);
            chunks.Add(new ChunkEntry(at, cut, ChunkHash.Of(data.Slice(at, cut))));
            at += cut;
        }
        return chunks;
    }

    /// <summary>A fixed table of 256 random words (splitmix64 from a fixed seed): part of the index format.</summary>
    private static ulong[] MakeGear()
    {
        var table = new ulong[256];
        var state = 0x243F6A8885A308D3UL;
        for (var i = 0; i < table.Length; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}
