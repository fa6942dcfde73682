namespace Engine.Assets.Manifest;

/// <summary>
/// Orders package versions: runs of digits compare as numbers, everything else character by character, so
/// "20261222210500" &lt; "20261222210500-1" &lt; "20261223080000" and "1.9" &lt; "1.10".
/// </summary>
public static class VersionOrder
{
    /// <summary>
    /// Less than 0 when <paramref name="a"/> is the older version, 0 when equal, more than 0 when newer.
    /// </summary>
    public static int Compare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                var si = i;
                var sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                // Without leading zeros the longer run is the larger number, so nothing is parsed
                // and long runs cannot overflow.
                var x = a[si..i].TrimStart('0');
                var y = b[sj..j].TrimStart('0');
                if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
                var c = string.CompareOrdinal(x, y);
                if (c != 0) return c;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        // Zero does not prove identical text: "1.01" and "1.1" compare equal.
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
