/*
 * Makes a changed copy of a corpus entry by applying one to four random edits and cutting the
 * result at 64 KiB. The edits share one seeded Random, so the order and number of draws decide the
 * later mutations: adding a draw or a case changes what a given seed produces. The entry passed in
 * is copied first, which keeps the corpus arrays as they were.
 */
using System.Text;

namespace Fuzz;

/// <summary>
/// Byte-level and JSON-aware mutations of a corpus entry: bit flips, boundary bytes and numbers, cut, repeated and
/// spliced runs, and tokens that break JSON in the ways servers do (repeated keys, deep nesting, wrong types).
/// </summary>
public sealed class Mutator
{
    private static readonly byte[][] Tokens = new[]
    {
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u0000", "\\ud800", "null", "true", "false", "0", "-1", "1e999",
        "-0.0", "2147483648", "-2147483649", "9223372036854775808", "1.5", "\"\"", "{}", "[]", "\"a\":1,\"a\":2,",
        "\"code\":200,\"code\":", "\"data\":{\"x\":1,\"x\":[]},", "\u00ff", "\uFEFF", "\r\n", " ",
        new string('[', 70), new string('{', 3) + "\"k\":" + new string('[', 40), "\"" + new string('x', 300) + "\"",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    private static readonly ulong[] Boundaries = { 0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, ulong.MaxValue, long.MaxValue };

    private static readonly byte[] StructureBytes = Encoding.ASCII.GetBytes("{}[]\",:0a\\ ");

    private readonly Random _random;

    public Mutator(int seed) => _random = new Random(seed);

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(input);
        var rounds = 1 + _random.Next(4);
        for (var r = 0; r < rounds; r++) MutateOnce(data, corpus);
        // Inputs stay small enough that a million of them run in minutes; size limits are a target's own business.
        if (data.Count > 64 * 1024) data.RemoveRange(64 * 1024, data.Count - 64 * 1024);
        return data.ToArray();
    }

    private void MutateOnce(List<byte> d, IReadOnlyList<byte[]> corpus)
    {
        // Cases guarded by d.Count > 0 fall to default on empty data, which then does nothing;
        // only a token or a splice can make empty data grow again.
        var pos = d.Count == 0 ? 0 : _random.Next(d.Count);
        switch (_random.Next(10))
        {
            case 0 when d.Count > 0:
                d[pos] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when d.Count > 0:
                d[pos] = (byte)_random.Next(256);
                break;
            case 2:
                d.InsertRange(pos, Tokens[_random.Next(Tokens.Length)]);
                break;
            case 3 when d.Count > 0:
                d.RemoveRange(pos, Math.Min(d.Count - pos, 1 + _random.Next(16)));
                break;
            case 4 when d.Count > 0:
                var len = Math.Min(d.Count - pos, 1 + _random.Next(32));
                d.InsertRange(_random.Next(d.Count + 1), d.GetRange(pos, len));
                break;
            case 5:
                var other = corpus[_random.Next(corpus.Count)];
                if (other.Length == 0) break;
                var from = _random.Next(other.Length);
                d.InsertRange(pos, other.Skip(from).Take(1 + _random.Next(Math.Min(64, other.Length - from))));
                break;
            case 6 when d.Count > 0:
                // a boundary number, in binary (little- or big-endian, 1 to 8 bytes)
                var value = Boundaries[_random.Next(Boundaries.Length)];
                // Width is 1, 2, 4 or 8, and the value keeps its low bytes: 0x8000 at width 4 is
                // 00 00 80 00 big-endian, at width 1 just 00. Bytes past the end are dropped, so
                // the length stays the same.
                var width = 1 << _random.Next(4);
                var bigEndian = _random.Next(2) == 0;
                for (var i = 0; i < width && pos + i < d.Count; i++)
                    d[pos + i] = (byte)(value >> (8 * (bigEndian ? width - 1 - i : i)));
                break;
            case 7 when d.Count > 0:
                // a decimal digit run replaced by a boundary number
                var start = pos;
                while (start < d.Count && !char.IsAsciiDigit((char)d[start])) start++;
                var end = start;
                while (end < d.Count && char.IsAsciiDigit((char)d[end])) end++;
                // No digit from pos to the end leaves the data alone. A run is taken from pos on,
                // not from its first digit: in {"a":12} with pos on the 2, the value 255 gives
                // {"a":1255}.
                if (start >= d.Count) break;
                d.RemoveRange(start, end - start);
                // The cast to long turns ulong.MaxValue into -1, which adds a negative number to
                // the choices.
                d.InsertRange(start, Encoding.ASCII.GetBytes(((long)Boundaries[_random.Next(Boundaries.Length)]).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                break;
            case 8 when d.Count > 0:
                d.RemoveRange(pos, d.Count - pos);
                break;
            default:
                if (d.Count > 0) d[pos] = StructureBytes[_random.Next(StructureBytes.Length)];
                break;
        }
    }
}
